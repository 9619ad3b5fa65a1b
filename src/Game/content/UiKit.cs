/*
 * Builds the objects that window templates are assembled from. Rect and Fill create a child object
 * with a rectangle, while Image and Text add a component to an object that already exists. Panel,
 * Label and Button combine the two steps and return the new object, so callers can hang further
 * children on it or hide it. No state is kept between calls.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Building blocks of the window templates: rectangles, images, texts and buttons on canvas units.</summary>
public static class UiKit
{
    /// <summary>
    /// Anchor points as fractions of the parent's rectangle: x runs from 0 at the left to 1 at the
    /// right, y from 0 at the bottom to 1 at the top.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>An empty UI object with a rectangle: its pivot at <paramref name="anchor"/> of the parent, moved by <paramref name="offset"/>.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var r = o.AddComponent<UiRect>();
        r.Anchor = anchor;
        // Without an explicit pivot the same point of parent and child is matched, so offsets act
        // as insets: anchor Right with offset (-16, 0) leaves 16 units between the two right
        // edges.
        r.Pivot = pivot ?? anchor;
        r.Size = size;
        o.LocalPosition = new Vector3(offset, 0);
        return o;
    }

    /// <summary>A UI object that fills its parent, less the margins.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float margin = 0)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.AddComponent<UiRect>().StretchToParent(UiMargins.All(margin));
        return o;
    }

    /// <summary>
    /// Raycast is off by default, so a picture that should take touches has to ask for it.
    /// </summary>
    public static UiImage Image(SceneObject o, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = raycast;
        return img;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Sprite? sprite = null)
    {
        var o = Rect(parent, name, anchor, size, offset);
        // A null sprite becomes "panel" here, whereas Image itself leaves it null.
        Image(o, color, sprite ?? Sprites.Get("panel"));
        return o;
    }

    public static UiText Text(SceneObject o, string text, float size, Color color, UiTextAlignment align = UiTextAlignment.MiddleCenter, bool outline = true)
    {
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        // Without the outline, Effect and EffectColor keep the component's own defaults.
        if (outline)
        {
            t.Effect = UiTextEffect.Outline;
            t.EffectColor = new Color(0.1f, 0.08f, 0.05f, 0.85f);
        }
        return t;
    }

    public static SceneObject Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color color, UiTextAlignment align = UiTextAlignment.MiddleCenter, bool outline = true)
    {
        var o = Rect(parent, name, anchor, size, offset);
        Text(o, text, fontSize, color, align, outline);
        return o;
    }

    /// <summary>A button: a rounded panel with an optional caption child "Text".</summary>
    public static SceneObject Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, string? caption = null, float fontSize = 36)
    {
        var o = Rect(parent, name, anchor, size, offset);
        Image(o, color, Sprites.Get("button"), raycast: true);
        o.AddComponent<UiButton>();
        // Null adds no child, leaving room for the caller's own labels; an empty string still
        // creates "Text".
        if (caption != null)
        {
            var t = Fill(o, "Text");
            Text(t, caption, fontSize, Color.White);
        }
        return o;
    }
}
