using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// Draws the world through the first active camera: background, then every enabled sprite renderer and
/// particle system on an active object, sorted by order, then depth, then creation. Buffers are reused,
/// so a frame allocates nothing once the scene has been drawn once.
/// </summary>
public sealed class WorldRenderer
{
    readonly GameHost host;
    readonly List<GameObject> stack = new();
    // A plain array with a count, grown when full, and a sort of our own: no generic collection over the item type to
    // compile on the way to the first frame. The scratch half is the merge sort's.
    DrawItem[] items = new DrawItem[64], scratch = new DrawItem[64];
    int itemCount;
    readonly SpritePainter sprites = new();
    long sequence;
    long sceneSequence;

    internal WorldRenderer(GameHost host) => this.host = host;

    /// <summary>The active camera's view right now (the default view when there is no camera).</summary>
    public CameraView View => FindCamera() is { } cam ? ViewOf(cam) : CameraView.Default;

    /// <summary>Maps a world point to canvas pixels through the active camera.</summary>
    public Vector2 WorldToCanvas(Vector2 world) => View.WorldToCanvas(world);

    public Vector2 CanvasToWorld(Vector2 canvas) => View.CanvasToWorld(canvas);

    /// <summary>The first active object's camera, in hierarchy order; null when there is none.</summary>
    public Camera? FindCamera()
    {
        Camera? found = null;
        stack.Clear();
        for (int i = host.Roots.Count - 1; i >= 0; i--) stack.Add(host.Roots[i]);
        while (stack.Count > 0 && found is null)
        {
            var o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (!o.ActiveInHierarchy) continue;
            found = o.Get<Camera>();
            var ch = o.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Add(ch[i]);
        }
        stack.Clear();
        return found;
    }

    public static CameraView ViewOf(Camera camera)
    {
        var p = camera.GameObject.Position;
        return new CameraView(new Vector2(p.X, p.Y), camera.PixelsPerUnit);
    }

    public void Draw(IPainter painter)
    {
        var camera = FindCamera();
        var view = camera is null ? CameraView.Default : ViewOf(camera);
        painter.Clear(camera?.Background ?? Color.Black);
        Gather();
        SortByDrawOrder(items, scratch, itemCount);
        for (int i = 0; i < itemCount; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Sprite is { } sr) DrawSprite(painter, sr, view);
            else item.Particles!.Paint(painter, view);
        }
        // The last frame keeps no renderer alive.
        Array.Clear(items, 0, itemCount);
        Array.Clear(scratch, 0, itemCount);
        itemCount = 0;
    }

    void Add(in DrawItem item)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            scratch = new DrawItem[items.Length];
        }
        items[itemCount++] = item;
    }

    void Gather()
    {
        itemCount = 0;
        stack.Clear();
        for (int i = host.Roots.Count - 1; i >= 0; i--) stack.Add(host.Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (!o.ActiveInHierarchy) continue;
            var list = o.Components;
            for (int i = 0; i < list.Count; i++)
            {
                switch (list[i])
                {
                    case SpriteRenderer { Enabled: true, Sprite: not null, IsRemoved: false } sr:
                        Add(new DrawItem(sr, null, sr.Order, o.Position.Z, sr.Sequence));
                        break;
                    case ParticleSystem { Enabled: true, IsRemoved: false, AliveCount: > 0 } ps:
                        Add(new DrawItem(null, ps, ps.Order, o.Position.Z, ps.Sequence));
                        break;
                }
            }
            var ch = o.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Add(ch[i]);
        }
    }

    void DrawSprite(IPainter painter, SpriteRenderer sr, CameraView view)
    {
        var o = sr.GameObject;
        var p = o.Position;
        var scale = o.WorldScale;
        var at = view.WorldToCanvas(new Vector2(p.X, p.Y));
        float reach = sr.Sprite!.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.PixelsPerUnit + sr.OutlineWidth;
        // Pooled shapes wait off screen; skip what cannot show.
        if (at.X + reach < 0 || at.X - reach > Letterbox.ReferenceWidth || at.Y + reach < 0 || at.Y - reach > Letterbox.ReferenceHeight)
            return;
        var outline = sr.OutlineColor ?? SpritePainter.DarkerTint(sr.Color);
        sprites.Draw(painter, sr.Sprite, at, -o.Rotation,
            new Vector2(scale.X * view.PixelsPerUnit, -scale.Y * view.PixelsPerUnit), sr.Color, outline, sr.OutlineWidth);
    }

    internal long NextSequence() => ++sequence;

    /// <summary>Counts from 1 again in every scene: what a scene's particles are seeded with, so that they do not depend on earlier scenes.</summary>
    internal long NextSceneSequence() => ++sceneSequence;

    internal void SceneUnloaded() => sceneSequence = 0;

    /// <summary>
    /// Sorts the first <paramref name="count"/> items by draw order: a stable merge sort, bottom up, through
    /// <paramref name="scratch"/> (as long as <paramref name="items"/>). Every item's sequence is its own (one counter
    /// for all renderers and particle systems), so no two items compare equal and the order is the same as any sort's.
    /// </summary>
    internal static void SortByDrawOrder(DrawItem[] items, DrawItem[] scratch, int count)
    {
        // Short runs by insertion first: most frames' lists are short.
        const int Run = 16;
        for (int start = 0; start < count; start += Run)
        {
            int end = Math.Min(start + Run, count);
            for (int i = start + 1; i < end; i++)
            {
                var item = items[i];
                int j = i - 1;
                while (j >= start && CompareItems(items[j], item) > 0) { items[j + 1] = items[j]; j--; }
                items[j + 1] = item;
            }
        }
        DrawItem[] from = items, to = scratch;
        for (int width = Run; width < count; width *= 2)
        {
            for (int left = 0; left < count; left += 2 * width)
            {
                int mid = Math.Min(left + width, count), right = Math.Min(left + 2 * width, count);
                int a = left, b = mid, k = left;
                while (a < mid && b < right) to[k++] = CompareItems(from[b], from[a]) < 0 ? from[b++] : from[a++];
                while (a < mid) to[k++] = from[a++];
                while (b < right) to[k++] = from[b++];
            }
            (from, to) = (to, from);
        }
        if (from != items) Array.Copy(from, items, count);
    }

    static int CompareItems(in DrawItem a, in DrawItem b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z); // farther (larger z) first
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    internal readonly record struct DrawItem(SpriteRenderer? Sprite, ParticleSystem? Particles, int Order, float Z, long Sequence);
}
