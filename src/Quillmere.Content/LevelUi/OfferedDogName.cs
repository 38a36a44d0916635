using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Content.LevelUi;

/// <summary>Names the dog the claim screen offers, so the player knows who is coming home.</summary>
public sealed class OfferedDogName : Behaviour
{
    public UiText? text;

    protected override void OnEnable()
    {
        if (text == null) return;
        var dog = DogCatalog.Find(GameData.DogType.epic, GameData.currentProgressionUnlock);
        text.Text = dog?.Name ?? "";
    }
}
