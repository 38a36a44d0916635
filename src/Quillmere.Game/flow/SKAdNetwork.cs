namespace Quillmere;

/// <summary>Store-attribution hook; nothing in the game needs it yet.</summary>
public static class SKAdNetwork
{
    public static void Init()
    {
    }
}
