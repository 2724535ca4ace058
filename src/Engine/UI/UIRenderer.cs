/*
 * Turns the active panels into one ordered draw list each time Build runs. Build sorts a copy of
 * the panels, then for each one Collect gathers its widgets, SortEntries orders them, ComputeClip
 * finds the clip, and the widgets write their quads through s_Geometry. The entry buffer, its
 * count and the geometry are static and refilled per panel, so one panel must be finished before
 * the next is collected, and OnFill must not call Build. The DrawOrder numbers given out on the
 * way are what UIRaycaster compares to find the topmost widget.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builds the frame's draw list from the live panels and their widgets. Everything it keeps between frames
/// is reused, so a scene that does not change shape builds its list without allocating.
/// </summary>
public static class UIRenderer
{
    private struct Entry
    {
        public UIWidget Widget;
        public float Alpha;
        public int Order;
    }

    private static UIPanel[] s_Panels = new UIPanel[32];
    private static Entry[] s_Entries = new Entry[512];
    private static int s_EntryCount;
    private static readonly UIGeometry s_Geometry = new();
    private static int s_DrawOrder;

    /// <summary>Widgets drawn in the last frame, for the debug overlay and benchmarks.</summary>
    public static int LastWidgetCount { get; private set; }

    public static void Build(DrawList list)
    {
        list.Clear();
        if (UICamera.Main != null) list.ClearColor = UICamera.Main.BackgroundColor;
        var view = UICamera.CurrentView;

        var active = UIPanel.ActivePanels;
        int n = active.Count;
        if (s_Panels.Length < n) Array.Resize(ref s_Panels, Math.Max(n, s_Panels.Length * 2));
        // Sorting a copy leaves ActivePanels in its own order and keeps this loop steady if a
        // widget enables or disables a panel while drawing.
        for (int i = 0; i < n; i++) s_Panels[i] = active[i];
        SortPanels(s_Panels, n);

        int total = 0, most = 0;
        s_DrawOrder = 0;
        var targets = UIWidget.RaycastTargets;
        for (int i = 0; i < targets.Count; i++) targets[i].DrawOrder = -1; // only what is drawn this frame can be hit
        for (int p = 0; p < n; p++)
        {
            var panel = s_Panels[p];
            if (!panel.IsActiveAndEnabled) continue;
            float alpha = panel.FinalAlpha;
            s_EntryCount = 0;
            if (alpha > 0.001f) Collect(panel.SceneObject, alpha, panel, true);
            SortEntries();
            // Each panel refills the buffer from slot 0, so the largest count tells the cleanup
            // below how many slots to clear.
            most = Math.Max(most, s_EntryCount);
            panel.DrawnWidgetCount = s_EntryCount;
            if (s_EntryCount == 0) continue;

            var clip = ComputeClip(panel, view, out var scissor, out bool hidden);
            // These widgets keep the DrawOrder of -1 set above, so the raycaster passes over them.
            if (hidden) { panel.DrawnWidgetCount = 0; continue; }
            list.SetScissor(scissor);
            s_Geometry.List = list;
            s_Geometry.Clip = clip;
            for (int i = 0; i < s_EntryCount; i++)
            {
                ref var e = ref s_Entries[i];
                e.Widget.FinalAlpha = e.Alpha;
                // Numbered before the alpha test, so a fully transparent widget can still be a hit
                // target.
                e.Widget.DrawOrder = s_DrawOrder++;
                if (e.Alpha <= 0.001f) continue;
                s_Geometry.Alpha = e.Alpha;
                s_Geometry.ToCanvas = e.Widget.Transform.WorldMatrix * view;
                // A failing widget does not stop the rest, but quads it added before throwing stay
                // in the list.
                try { e.Widget.OnFill(s_Geometry); }
                catch (Exception ex) { Log.Error($"{e.Widget.GetType().Name} on '{e.Widget.SceneObject.Name}' could not be drawn: {ex.Message}"); }
            }
            total += s_EntryCount;
            list.SetScissor(RectInt.None);
        }
        // Nothing of this frame is held past it: a closed screen must not live on through the renderer's buffers.
        for (int i = 0; i < n; i++) s_Panels[i] = null!;
        for (int i = 0; i < most; i++) s_Entries[i].Widget = null!;
        s_Geometry.List = null!;
        LastWidgetCount = total;
    }

    /// <summary>
    /// Walks parents before children and siblings in order, which gives the hierarchy order that
    /// SortEntries keeps for ties. An inactive object ends the walk for everything below it.
    /// </summary>
    private static void Collect(SceneObject obj, float alpha, UIPanel panel, bool isPanelRoot)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIPanel other && !isPanelRoot && other != panel && !other.IsDestroyed) return; // drawn by its own panel
        }
        float childAlpha = alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIWidget w || !w.Enabled || w.IsDestroyed) continue;
            float a = alpha * w.Color.A;
            if (s_EntryCount == s_Entries.Length) Array.Resize(ref s_Entries, s_Entries.Length * 2);
            s_Entries[s_EntryCount] = new Entry { Widget = w, Alpha = a, Order = s_EntryCount };
            s_EntryCount++;
            // Widgets on one object do not fade each other, and the last one sets the alpha for
            // the children: from 0.5, widgets of 0.5 and 0.8 get 0.25 and 0.4, and the children
            // start at 0.4.
            childAlpha = a; // children of a widget fade with it
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, childAlpha, panel, false);
    }

    /// <summary>
    /// Insertion sort in place. CreationOrder settles equal depths because ActivePanels is in order
    /// of enabling, which changes when a panel is switched off and on.
    /// </summary>
    private static void SortPanels(UIPanel[] a, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].Depth > x.Depth || (a[j].Depth == x.Depth && a[j].CreationOrder > x.CreationOrder)))
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }

    /// <summary>
    /// The strict comparison makes this insertion sort stable: equal depths stay as Collect found
    /// them, so a child is drawn over its parent.
    /// </summary>
    private static void SortEntries()
    {
        var a = s_Entries;
        for (int i = 1; i < s_EntryCount; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].Widget.Depth > x.Widget.Depth)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }

    /// <summary>The intersection of this panel's clip and every clipping panel above it, in canvas pixels.</summary>
    private static UIClip ComputeClip(UIPanel panel, Matrix4x4 view, out RectInt scissor, out bool hidden)
    {
        var clip = new UIClip();
        bool any = false;
        Vector2 min = new(float.MinValue), max = new(float.MaxValue);
        for (var p = panel; p != null; p = p.ParentPanel)
        {
            if (p.Clipping == UIClipping.None) continue;
            var m = p.Transform.WorldMatrix * view;
            var (lmin, lmax) = p.LocalClipRect;
            var a = Vector2.Transform(lmin, m);
            var b = Vector2.Transform(lmax, m);
            var c = Vector2.Transform(new Vector2(lmin.X, lmax.Y), m);
            var d = Vector2.Transform(new Vector2(lmax.X, lmin.Y), m);
            // A turned panel can have any corner outermost, so all four are compared; the clip is
            // then the box around the turned rectangle.
            var pmin = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var pmax = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            min = Vector2.Max(min, pmin);
            max = Vector2.Min(max, pmax);
            // Only the panel's own softness counts; a soft panel above it narrows the rectangle
            // without adding a fade.
            if (p == panel && p.Clipping == UIClipping.Soft)
            {
                clip.IsSoft = true;
                // Canvas pixels per local unit, measured across the width and used for both axes:
                // 200 units shown as 300 pixels turn a softness of 4 into 6.
                float k = (pmax.X - pmin.X) / MathF.Max(1e-3f, lmax.X - lmin.X);
                clip.Softness = p.ClipSoftness * MathF.Abs(k);
            }
            any = true;
        }
        hidden = any && (max.X <= min.X || max.Y <= min.Y);
        if (!any) { scissor = RectInt.None; return clip; }
        clip.Min = min;
        clip.Max = max;
        // Rounding outward keeps partly covered border pixels: 10.4 to 20.2 becomes 10 to 21, a
        // width of 11.
        int x0 = (int)MathF.Floor(min.X), y0 = (int)MathF.Floor(min.Y);
        int x1 = (int)MathF.Ceiling(max.X), y1 = (int)MathF.Ceiling(max.Y);
        scissor = new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return clip;
    }
}
