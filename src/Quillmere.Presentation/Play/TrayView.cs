using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>The Triple-match tray: slot markers that turn orange and red as the tray fills, and slot positions.</summary>
public sealed class TrayView : Component
{
    /// <summary>Slots drawn on the tray art.</summary>
    public const int ArtSlots = 7;

    /// <summary>Distance between slot centres on the tray art, in the art's own units.</summary>
    public const float ArtSlotSpacing = 0.13696335f;

    private static readonly Color BarColor = new(0.2f, 0.14f, 0.2f, 0.74f);
    private static readonly Color SlotColor = new(1, 1, 1, 0.14f);
    private readonly List<SpriteRenderer> _slots = [];
    private IArtLibrary _library = null!;
    private SpriteRenderer? _bar, _art;
    private float _left, _y;
    private int _lastCount = -1;

    public int Capacity { get; private set; }
    public float SlotWidth { get; private set; }
    public float TileWidth { get; private set; }
    public IReadOnlyList<SpriteRenderer> Slots => _slots;
    public bool HasArt => _art != null;

    private static bool UsesArt(int capacity, IArtLibrary art) => capacity is >= 4 and <= 7 && art.TrayArt() != null;

    /// <summary>Height of the tray for a capacity and width, tray art included when it is used.</summary>
    public static float HeightFor(int capacity, float width, IArtLibrary library)
    {
        var art = capacity is >= 4 and <= 7 ? library.TrayArt() : null;
        if (art == null)
            return width / Math.Max(1, capacity) * 0.92f * 1.2f + 0.5f;
        return width / ArtSlots / ArtSlotSpacing * art.Size.Y + 0.1f;
    }

    public static TrayView Create(SceneObject parent, int capacity, float left, float width, float centerY, IArtLibrary art)
    {
        var go = new SceneObject("Tray", parent);
        var view = go.AddComponent<TrayView>();
        view._library = art;
        view.Build(capacity, left, width, centerY);
        return view;
    }

    private void Build(int capacity, float left, float width, float centerY)
    {
        Capacity = capacity;
        _left = left;
        _y = centerY;
        var art = UsesArt(capacity, _library);
        SlotWidth = width / (art ? ArtSlots : Math.Max(1, capacity));
        TileWidth = 0.92f * SlotWidth;
        var cx = left + width / 2f;
        var root = SceneObject;
        if (!art)
        {
            var h = 1.2f * TileWidth + 0.5f;
            Ui.Panel(root, new Vector2(cx + 0.03f, centerY - 0.14f), new Vector2(width + 0.55f, h + 0.1f), new Color(0, 0, 0, 0.3f), 18, "TrayShadow");
            Ui.Panel(root, new Vector2(cx, centerY), new Vector2(width + 0.55f, h + 0.1f), new Color(1, 1, 1, 0.42f), 19, "TrayRim");
            _bar = Ui.Panel(root, new Vector2(cx, centerY), new Vector2(width + 0.35f, h - 0.1f), BarColor, 20, "TrayBar");
            for (var i = 0; i < capacity; i++)
            {
                var pos = SlotPos(i);
                _slots.Add(Ui.Panel(root, new Vector2(pos.X, pos.Y), new Vector2(0.96f * TileWidth, 0.96f * 1.2f * TileWidth), SlotColor, 21, "Slot" + i));
            }
            return;
        }

        TileWidth = 0.76f * SlotWidth;
        var artGo = new SceneObject("TrayArt", root) { LocalPosition = new Vector3(cx, centerY, 0) };
        artGo.SetUniformScale(SlotWidth / ArtSlotSpacing);
        _art = artGo.AddComponent<SpriteRenderer>();
        _art.Sprite = _library.TrayArt();
        _art.SortingOrder = 20;
        for (var i = 0; i < capacity; i++)
        {
            var pos = SlotPos(i);
            _slots.Add(Ui.Panel(root, new Vector2(pos.X, pos.Y), new Vector2(1.08f * TileWidth, 0.96f * 1.2f * TileWidth), new Color(1, 1, 1, 0), 21, "Slot" + i));
        }
        var lockArt = _library.Icon("lock");
        for (var i = capacity; i < ArtSlots; i++)
        {
            var pos = SlotPos(i);
            var c = new Vector2(pos.X, pos.Y);
            Ui.Panel(root, c, new Vector2(0.8f * SlotWidth, 0.82f * SlotWidth), new Color(0.1f, 0.08f, 0.16f, 0.62f), 22, "LockedSlot" + i);
            if (lockArt != null)
                Ui.Icon(root, lockArt, c, SlotWidth * 0.5f / 1.9f, Color.White, 23);
            else
                Ui.Icon(root, ProceduralArt.Lock(), c, 0.48f * SlotWidth, Color.White, 23);
        }
    }

    /// <summary>Centre of slot i in the tray's parent space.</summary>
    public Vector3 SlotPos(int i) => new(_left + (i + 0.5f) * SlotWidth, _y, 0);

    /// <summary>Colours the empty slots as a warning when two or fewer are left.</summary>
    public void SetDanger(int count)
    {
        if (count == _lastCount)
            return;
        _lastCount = count;
        var free = Capacity - count;
        var art = _art != null;
        var empty = free >= 3 ? (art ? new Color(1, 1, 1, 0) : SlotColor)
            : free == 2 ? new Color(1, 0.62f, 0.2f, 0.42f)
            : new Color(1, 0.25f, 0.25f, 0.55f);
        var occupied = art ? new Color(1, 1, 1, 0) : new Color(1, 1, 1, 0.1f);
        for (var i = 0; i < _slots.Count; i++)
            _slots[i].Color = i < count ? occupied : empty;
        if (_art != null)
            _art.Color = free <= 1 ? new Color(1, 0.78f, 0.78f, 1) : Color.White;
        if (_bar != null)
            _bar.Color = free <= 1 ? new Color(0.35f, 0.1f, 0.12f, 0.8f) : BarColor;
    }
}
