using System.Numerics;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The home screen's line for a WALK that found no level at all. Any home layout adds it beside its WALK
/// button: the text sits under <c>parent</c> (a panel may hide it with itself), the behaviour that shows it on
/// the always-shown <c>canvas</c>.
/// </summary>
public static class NoLevelLine
{
    public static NoLevelNotice Add(Transform canvas, Transform parent, Vector2 offsetFromBottom, GameObject? replaces = null)
    {
        var text = UiFactory.Text(parent, "NoLevelMessage", NoLevelNotice.Message, 52, UiFactory.Bottom, new Vector2(960, 90),
            offsetFromBottom, Palette.Ink, outline: false);
        text.GameObject.SetActive(false);
        var notice = canvas.GameObject.AddComponent<NoLevelNotice>();
        notice.message = text.GameObject;
        notice.replaces = replaces;
        return notice;
    }
}
