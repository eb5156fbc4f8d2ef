/*
 * Turns the live canvases into a flat list of draw commands, and finds the graphic under a window
 * point. Both jobs start at CollectUnits and then recurse through each unit's objects: Draw goes
 * from the lowest unit up, Raycast from the highest down until a unit yields a hit. The recursion
 * keeps its state outside its parameters, in one shared draw context that each node restores
 * before returning and in two static hit fields. Because that state and the unit list are static,
 * these passes must not be nested or run on two threads. UiFrame calls RefreshMetrics ahead of
 * input and drawing, since both rely on each root canvas's window mapping.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// Walks the canvases in drawing order: sorting units (root canvases and nested canvases that override sorting)
/// by <see cref="Canvas.SortingOrder"/>, then each tree depth-first with siblings in order (later on top).
/// The same walk builds the draw list and finds the topmost raycast target, so what is hit is what is seen.
/// </summary>
internal static class UiTree
{
    /// <summary>
    /// Refilled by each CollectUnits call and returned directly, so a caller must finish with the
    /// result before anything collects again.
    /// </summary>
    private static readonly List<Canvas> Units = new();
    private static readonly UiDrawContext Context = new();
    /// <summary>
    /// Filled by DrawNode while one unit is walked, then drawn and cleared before the next unit
    /// starts.
    /// </summary>
    private static readonly List<IEffectRenderer> Effects = new();
    /// <summary>
    /// In the canvas space of the unit being tested, not in window pixels.
    /// </summary>
    private static Vector2 hitPoint;
    private static Graphic? hit;

    /// <summary>Active sorting units, lowest order first (ties keep creation order).</summary>
    internal static List<Canvas> CollectUnits()
    {
        Units.Clear();
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Template assets and scenes still loading are not shown.
            if (!c.IsAttached || !c.IsActiveAndEnabled || !c.GameObject.IsLive || !c.IsSortingUnit) continue;
            int j = Units.Count;
            Units.Add(c);
            // Insertion sort that moves only strictly higher orders, which keeps ties stable: with
            // 0 and 5 present, a new 0 shifts the 5 up and stops behind the first 0, giving 0, 0,
            // 5.
            while (j > 0 && Units[j - 1].SortingOrder > c.SortingOrder)
            {
                Units[j] = Units[j - 1];
                j--;
            }
            Units[j] = c;
        }
        return Units;
    }

    /// <summary>
    /// Only root canvases are updated, because drawing and hit testing map every unit through its
    /// root. Unlike CollectUnits, no active check is made here.
    /// </summary>
    internal static void RefreshMetrics(Vector2 window)
    {
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsAttached && c.IsRootCanvas) c.UpdateMetrics(window);
        }
    }

    /// <summary>
    /// Appends to the list without clearing it; UiFrame.Draw does that beforehand.
    /// </summary>
    internal static void Draw(DrawList list, IFontMetrics fonts)
    {
        var units = CollectUnits();
        var ctx = Context;
        ctx.List = list;
        ctx.Fonts = fonts;
        for (int u = 0; u < units.Count; u++)
        {
            var unit = units[u];
            var root = unit.RootCanvas;
            ctx.Canvas = root;
            ctx.Scale = root.Scale;
            // The walk starts at the unit itself, so groups on its ancestors have to be folded in
            // here.
            ctx.Alpha = InheritedAlpha(unit.Transform);
            ctx.HasClip = false;
            if (ctx.Alpha <= 0) continue;
            Effects.Clear();
            // The unitRoot flag keeps the unit's own sorting override from ending the walk at its
            // first node.
            DrawNode(unit.RectTransform, ctx, unitRoot: true);
            // Effects sit above their unit's UI and ignore rect masks: clipping them is their own material's job.
            ctx.HasClip = false;
            // DrawNode has put ctx.Alpha back by now, so effects see the alpha inherited by the
            // unit, not that of groups inside it.
            for (int i = 0; i < Effects.Count; i++) Effects[i].DrawEffect(ctx);
            Effects.Clear();
        }
    }

    /// <summary>
    /// Emits the object's own graphics, then the mask's clip, children, focus ring and
    /// after-children drawing, and last the matching pop. Alpha and clip must be restored on each
    /// way out, since siblings share the context.
    /// </summary>
    private static void DrawNode(RectTransform t, UiDrawContext ctx, bool unitRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        float savedAlpha = ctx.Alpha;
        bool savedHasClip = ctx.HasClip;
        var savedClip = ctx.Clip;
        bool pushed = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // A group listed before the canvas may already have changed ctx.Alpha, hence the
            // restore. That group is applied again when the unit is drawn as its own root.
            if (c is Canvas canvas && !unitRoot && canvas.Enabled && canvas.OverrideSorting)
            {
                // Drawn as a sorting unit of its own.
                ctx.Alpha = savedAlpha;
                return;
            }
            // Inherited alpha 0.5 and group alpha 0.5 give 0.25, or 0.5 when the group ignores its
            // parents.
            if (c is CanvasGroup g && g.Enabled) ctx.Alpha = (g.IgnoreParentGroups ? 1f : ctx.Alpha) * g.Alpha;
        }
        if (ctx.Alpha > 0)
        {
            // Own graphics come before the object's mask is pushed, so only clips from further up
            // cut them.
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed) gr.Draw(ctx);
                else if (comps[i] is IEffectRenderer effect && comps[i] is Behaviour { Enabled: true, IsDestroyed: false }) Effects.Add(effect);
            }
            bool visible = true;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RectMask m && m.Enabled && !m.IsDestroyed)
                {
                    var clip = ctx.ToWindow(t.WorldRect);
                    // Nested masks can only narrow the clip: 0..100 from above and 50..200 here
                    // leave 50..100.
                    if (ctx.HasClip) clip = clip.Intersect(ctx.Clip);
                    ctx.HasClip = true;
                    ctx.Clip = clip;
                    // Leaving before the push keeps pushed false, so no unmatched PopClip is
                    // emitted for an empty clip.
                    if (clip.Width <= 0 || clip.Height <= 0) { visible = false; break; }
                    ctx.Add(new DrawCommand { Kind = DrawKind.PushClip, Bounds = clip, Source = m });
                    pushed = true;
                    break;
                }
            }
            if (visible)
            {
                var children = t.Children;
                if (ctx.HasClip && children.Count > 0)
                {
                    // Skip whole children whose subtree lies outside the clip (long scrolled lists).
                    var clipLocal = WindowToLocal(t, ctx.Canvas, ctx.Clip);
                    // Child subtree bounds are in this rect's local space, so the clip was
                    // converted once above instead of each child being mapped to the window.
                    for (int i = 0; i < children.Count; i++)
                    {
                        var child = (RectTransform)children[i];
                        if (child.GameObject.ActiveSelf && t.ChildSubtreeBounds(child).Overlaps(clipLocal)) DrawNode(child, ctx, false);
                    }
                }
                else
                {
                    for (int i = 0; i < children.Count; i++) DrawNode((RectTransform)children[i], ctx, false);
                }
                if (ReferenceEquals(go, EventSystem.FocusRingObject)) DrawFocusRing(t, ctx);
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IDrawAfterChildren after && comps[i] is Behaviour { Enabled: true, IsDestroyed: false }) after.DrawAfterChildren(ctx);
            }
            if (pushed) ctx.Add(new DrawCommand { Kind = DrawKind.PopClip, Source = go });
        }
        ctx.Alpha = savedAlpha;
        ctx.HasClip = savedHasClip;
        ctx.Clip = savedClip;
    }

    /// <summary>A frame just outside the keyboard-focused control, above its children.</summary>
    private static void DrawFocusRing(RectTransform t, UiDrawContext ctx)
    {
        var r = ctx.ToWindow(t.WorldRect);
        // Four pixels at scale 1; at scale 0.25 the result would be 1, so the minimum of 2
        // applies.
        float w = Math.Max(2f, 4f * ctx.Scale);
        var c = EventSystem.FocusRingColor;
        c = c with { A = c.A * ctx.Alpha };
        var go = t.GameObject;
        // The first two bars include the corners and the other two span only the rect's height, so
        // a translucent ring has no doubled corners. With w = 4, a 100 x 20 rect gets bars 108
        // wide and sides 20 high.
        Span<Rect> sides =
        [
            new Rect(r.X - w, r.Y - w, r.Width + 2 * w, w),
            new Rect(r.X - w, r.YMax, r.Width + 2 * w, w),
            new Rect(r.X - w, r.Y, w, r.Height),
            new Rect(r.XMax, r.Y, w, r.Height),
        ];
        foreach (var side in sides)
            ctx.Add(new DrawCommand { Kind = DrawKind.Rect, Bounds = side, Color = c, Source = go });
    }

    /// <summary>A window rect in a rect's local space (no rotation, so corners suffice).</summary>
    private static Rect WindowToLocal(RectTransform t, Canvas canvas, Rect window)
    {
        // Two opposite corners are mapped and then sorted by min and max, so the result holds
        // whichever way the axes run.
        var a = t.WorldToLocal(canvas.WindowToCanvas(new Vector2(window.X, window.YMax)));
        var b = t.WorldToLocal(canvas.WindowToCanvas(new Vector2(window.XMax, window.Y)));
        return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>Alpha of the canvas groups above a nested sorting unit.</summary>
    private static float InheritedAlpha(Transform unit)
    {
        // Starts above the unit because DrawNode applies the unit's own groups; counting them here
        // would apply them twice.
        float alpha = 1f;
        for (var t = unit.Parent; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups) return alpha;
                }
            }
        }
        return alpha;
    }

    /// <summary>
    /// Checks groups from the nearest ancestor up. A blocking group that ignores its parents
    /// settles the answer, so a non-blocking group above it no longer matters.
    /// </summary>
    private static bool AncestorsBlockRaycasts(Transform unit)
    {
        for (var t = unit.Parent; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Counts all four edges as inside. It only decides whether to descend into a subtree;
    /// HitNode's WorldRect test decides the actual hit.
    /// </summary>
    private static bool ContainsClosed(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    /// <summary>The topmost raycast target under a window point, or null.</summary>
    internal static Graphic? Raycast(Vector2 windowPoint)
    {
        var units = CollectUnits();
        for (int u = units.Count - 1; u >= 0; u--)
        {
            var unit = units[u];
            if (!AncestorsBlockRaycasts(unit.Transform)) continue;
            // Converted for each unit, since units can belong to root canvases with different
            // scales.
            hitPoint = unit.RootCanvas.WindowToCanvas(windowPoint);
            hit = null;
            HitNode(unit.RectTransform, unitRoot: true);
            if (hit != null)
            {
                var result = hit;
                hit = null;
                return result;
            }
        }
        return null;
    }

    /// <summary>
    /// Visits nodes in drawing order and lets later matches overwrite hit, so the value left at the
    /// end is the one drawn last.
    /// </summary>
    private static void HitNode(RectTransform t, bool unitRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas canvas && !unitRoot && canvas.Enabled && canvas.OverrideSorting) return;
            // Closes this whole subtree to hits. Sorting units nested inside it are judged
            // separately through AncestorsBlockRaycasts.
            if (c is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return;
            if (c is RectMask { Enabled: true }) masked = true;
        }
        bool inside = t.WorldRect.Contains(hitPoint);
        if (inside)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true } gr && gr.IsRaycastLocationValid(hitPoint))
                    hit = gr;
        }
        // Without this, children scrolled out of a masked area would still take clicks while
        // invisible.
        if (masked && !inside) return;
        var children = t.Children;
        if (children.Count == 0) return;
        var local = t.WorldToLocal(hitPoint);
        for (int i = 0; i < children.Count; i++)
        {
            var child = (RectTransform)children[i];
            if (child.GameObject.ActiveSelf && ContainsClosed(t.ChildSubtreeBounds(child), local)) HitNode(child, false);
        }
    }
}

/// <summary>
/// A non-UI renderer (particles) under a canvas. It draws after the UI of its sorting unit, in tree order among
/// the unit's effects, with no rect-mask clip applied.
/// </summary>
public interface IEffectRenderer
{
    /// <summary>
    /// Called with no clip set, and only if the unit's inherited alpha is above zero.
    /// </summary>
    void DrawEffect(UiDrawContext context);
}

/// <summary>A component that draws over its object's children (caret of a text field).</summary>
internal interface IDrawAfterChildren
{
    /// <summary>
    /// Called before the object's clip is popped, with the alpha of its own groups still applied.
    /// </summary>
    void DrawAfterChildren(UiDrawContext context);
}
