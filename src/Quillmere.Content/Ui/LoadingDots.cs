using Quillmere.Engine;

namespace Quillmere.Content.Ui;

/// <summary>The boot screen's "Loading..." line; counts real time so it moves even while the game clock stands.</summary>
public sealed class LoadingDots : Behaviour
{
    private static readonly string[] Frames = ["Loading", "Loading.", "Loading..", "Loading..."];

    public UiText? label;
    public float secondsPerFrame = 0.3f;

    private float clock;
    private int frame = -1;

    protected override void Update()
    {
        if (label == null) return;
        clock += Time.UnscaledDeltaTime;
        int next = (int)(clock / secondsPerFrame) % Frames.Length;
        if (next == frame) return;
        frame = next;
        label.Text = Frames[next];
    }
}
