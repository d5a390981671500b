using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.Utils;

public static partial class Extensions
{
    /// <summary>
    /// The content position that brings <paramref name="child"/> to the top of the list's viewport:
    /// (0, −(viewport y + child y)), after every layout on screen is brought up to date.
    /// </summary>
    public static Vector2 GetPosition(this ScrollRect instance, RectTransform child)
    {
        if (Engine.Scene.Current is { } scene) UiSystem.Layout(scene);
        float a = instance.viewport?.Rect.anchoredPosition.Y ?? 0;
        float b = child.anchoredPosition.Y;
        return new Vector2(0, -(a + b));
    }

    /// <summary>Destroys every child of the object and returns the object, so calls can be chained.</summary>
    public static GameObject DestroyAllChild(this GameObject transform)
    {
        foreach (var child in transform.Children.ToArray()) Objects.Destroy(child);
        return transform;
    }

    public static T TryGetOrAddComponent<T>(this GameObject gobject) where T : Component, new() =>
        gobject.GetComponent<T>() ?? gobject.AddComponent<T>();
}
