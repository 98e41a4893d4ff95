/*
 * Draw gathers the active drawables into a list ordered by SortingOrder, fills the background or
 * lets a backdrop do so, and draws the list. It then hands each canvas to DrawTree, which walks
 * the objects depth first, passing position and alpha from parent to child. Canvases come last, so
 * they lie over the world. A component that throws is logged and disabled, so one failure neither
 * stops the frame nor repeats in the next.
 */
using System.Numerics;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Rendering;

/// <summary>Draws one frame: the world through the main camera, then every canvas in sort order.</summary>
internal static class WorldDrawing
{
    /// <summary>
    /// Reused between frames to avoid allocating; made on demand because a thread-static
    /// initializer would run on one thread only.
    /// </summary>
    [ThreadStatic]
    private static List<WorldDrawable>? _drawables;

    public static void Draw(World world, IRenderer renderer)
    {
        var camera = world.MainCamera;
        // Without a live camera the background fill is skipped too, but the canvases are still
        // drawn.
        if (camera is { IsDestroyed: false })
        {
            var view = camera.View;
            var list = _drawables ??= new List<WorldDrawable>(256);
            list.Clear();
            // Index loops: a foreach over these read-only lists would allocate an enumerator every frame.
            var all = world.AllComponents;
            for (var k = 0; k < all.Count; k++)
            {
                if (all[k] is WorldDrawable d && d.IsActiveAndEnabled)
                {
                    // Insertion from the end; the strict comparison keeps equal orders as added.
                    // With orders 0, 5, 5 in the list, a new 0 goes to index 1.
                    var i = list.Count;
                    while (i > 0 && list[i - 1].SortingOrder > d.SortingOrder)
                    {
                        i--;
                    }
                    list.Insert(i, d);
                }
            }
            // A backdrop drawn first paints over the camera's background, so it gets to fill that too.
            var first = list.Count > 0 ? list[0] as Backdrop : null;
            if (first is null)
            {
                renderer.FillRect(new RectF(0, 0, Camera.CanvasWidth, Camera.CanvasHeight), camera.Background);
            }
            foreach (var d in list)
            {
                try
                {
                    if (ReferenceEquals(d, first))
                    {
                        renderer.DrawBackdrop(first, view, camera.Background);
                    }
                    else
                    {
                        d.Draw(renderer, view);
                    }
                }
                catch (Exception ex)
                {
                    world.Log.Exception(ex, $"Drawing {d.GameObject.Path}");
                    d.Enabled = false;
                }
            }
        }
        var canvases = world.UI.SortedCanvases();
        for (var k = 0; k < canvases.Count; k++)
        {
            DrawTree(world, renderer, canvases[k].GameObject, Vector2.Zero, 1f);
        }
    }

    private static void DrawTree(World world, IRenderer renderer, SceneObject o, Vector2 origin, float alpha)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        UiElementComponent? element = null;
        var components = o.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is UiElementComponent e && !e.IsDestroyed)
            {
                // The first live element, enabled or not, places the whole object.
                element = e;
                break;
            }
        }
        // Leaves out the whole subtree, not just this element.
        if (element is not null && !element.DrawnIn.Contains(renderer.MinTextSize))
        {
            return;
        }
        var childOrigin = origin;
        var childAlpha = alpha;
        RectF screen = default;
        if (element is not null)
        {
            // Rect is relative to the parent's corner: origin (100, 50) and Rect at (10, 20) give
            // (110, 70). An object without an element passes its parent's origin and alpha on
            // unchanged.
            screen = new RectF(origin.X + element.Rect.X, origin.Y + element.Rect.Y, element.Rect.Width, element.Rect.Height);
            childOrigin = screen.Position;
            childAlpha = alpha * element.Alpha;
            // Disabling the first element stops drawing on this object only; its children are
            // still visited, moved and faded by it.
            if (element.Enabled && childAlpha > 0.001f)
            {
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is UiElementComponent e && e.Enabled && !e.IsDestroyed)
                    {
                        try
                        {
                            e.Draw(renderer, screen, childAlpha);
                        }
                        catch (Exception ex)
                        {
                            world.Log.Exception(ex, $"Drawing {o.Path}");
                            e.Enabled = false;
                        }
                    }
                }
            }
        }
        // Alpha multiplies down the tree, 0.5 under 0.5 giving 0.25, so a faded-out parent hides
        // its children.
        if (childAlpha <= 0.001f)
        {
            return;
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            DrawTree(world, renderer, o.GetChild(i), childOrigin, childAlpha);
        }
        // Drawn after the children so the badge lies over them.
        if (element is Button b)
        {
            b.DrawBadge(renderer, screen, childAlpha);
        }
    }
}
