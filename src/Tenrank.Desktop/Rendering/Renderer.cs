using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Desktop.Rendering;

/// <summary>
/// Draws the stage's objects in draw order onto the current target: each object's picture (its
/// sprite from the cache, or a plain rectangle of its colour), its label, and a focused field's
/// selection and caret. Colour is the picture's colour times the pose tint and any control tint; alpha also takes
/// the pose's alpha and every group's alpha above. Clipping objects cut their descendants by scissor.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly FontBook _fonts;
    private readonly SpriteCache _sprites;
    private List<Item> _items = new();
    // What the last Draw put on the target, to tell whether a new frame would look any different.
    private List<Item> _drawn = new();
    private Letterbox _drawnBox;
    private bool _drawnAny;
    private readonly Dictionary<Label, InputField> _fieldLabels = new();
    // Kept from frame to frame, so that a frame in which nothing changes allocates nothing.
    private readonly List<SceneObject> _drawList = new();
    private readonly List<InputField> _fields = new();
    private Letterbox _box;
    private Rect? _scissor;
    private string[]? _fieldLine;
    // Counted while drawing, for LastDrawn.
    private int _pictures, _lines, _textureChanges, _scissorChanges;
    private long _pixels;
    private uint _lastTexture;

    // What stays the same from frame to frame (the backdrop, the board and its squares, the cards
    // and buttons around them, wherever nothing that moves lies under them) is drawn once into a
    // texture of its own and copied as one quad, until any of it changes: under software rendering
    // every quad and every change of texture costs the main thread, and the copy also spares the
    // pixels drawn over each other. What moves is drawn over it, in order.
    private const int MinLayerItems = 8;
    private RenderTexture2D? _layer;
    private readonly List<Item> _layerItems = new();
    private readonly Dictionary<object, int> _layerAt = new(ReferenceEqualityComparer.Instance);
    // Each item as it looks and the frame since when it has looked so; two, swapped each frame,
    // so that what left the screen is forgotten.
    private Dictionary<object, (Item Item, long Since)> _still = new(ReferenceEqualityComparer.Instance);
    private Dictionary<object, (Item Item, long Since)> _stillNext = new(ReferenceEqualityComparer.Instance);
    private long _prepared;
    // Only what has not changed for two seconds goes into a layer: what changes every second or so
    // (a clock) would otherwise have it drawn afresh each time.
    private const int StillFrames = 60;
    private Letterbox _layerBox;
    private int _layerUse;
    private bool _layerBuilt;
    private int _heldFor;
    private Letterbox _stillBox;

    // Per item of the frame: what it may touch, and whether the layer holds it.
    private readonly List<Rect> _itemBounds = new();
    private readonly List<bool> _wanted = new();
    private readonly List<bool> _inLayer = new();
    private readonly List<bool> _candidate = new();
    // The items drawn over the layer, and the order to draw them in, gathered by texture (see DrawOrder).
    private readonly List<int> _upper = new();
    private readonly List<uint> _keys = new();
    private readonly List<Rect> _bounds = new();
    private readonly List<int> _order = new();

    public Renderer()
    {
        _fonts = new FontBook();
        _sprites = new SpriteCache(_fonts);
    }

    /// <summary>Every item drawn every frame, in order, each from its own texture: the baseline
    /// that what the renderer keeps between frames must match pixel for pixel.</summary>
    public bool Plain { get; init; }

    /// <summary>Colour of the window outside the picture.</summary>
    public Rgba Bars { get; set; } = new(6, 6, 9, 255);

    /// <summary>Colour of the picture where no object draws.</summary>
    public Rgba Backdrop { get; set; } = new(18, 20, 28, 255);

    public FontBook Fonts => _fonts;

    /// <summary>
    /// After <see cref="Prepare"/>: the frame would look exactly as the last one drawn (every item
    /// the same, a field's caret and selection included), so a host may leave the target as it is.
    /// </summary>
    public bool SameAsDrawn { get; private set; }

    /// <summary>What the last <see cref="Draw"/> asked of the driver.</summary>
    public DrawCounts LastDrawn { get; private set; }
    public int CachedSprites => _sprites.Count;

    /// <summary>Where painted sprites are kept between runs (none by default).</summary>
    public SpriteStore? Store
    {
        get => _sprites.Store;
        set => _sprites.Store = value;
    }

    /// <summary>Sprites painted and loaded so far, and the time that took, uploading included.</summary>
    public (int Painted, int Loaded, TimeSpan Time) Painting
    {
        get
        {
            var (rasterise, upload) = _sprites.PaintTime;
            return (_sprites.Rasterised, _sprites.Loaded, rasterise + upload);
        }
    }

    /// <summary>Sprites painted so far and where their painting spent its time (for the start-up log).</summary>
    public string PaintReport()
    {
        var (rasterise, upload) = _sprites.PaintTime;
        return $"{_sprites.Rasterised} sprites painted and {_sprites.Loaded} loaded in {(rasterise + upload).TotalMilliseconds:F0} ms " +
            $"(painting or loading {rasterise.TotalMilliseconds:F0}, uploading {upload.TotalMilliseconds:F0})";
    }

    /// <summary>Works out what to draw for a target of the given fit and paints any sprite not yet
    /// cached. Call outside any drawing pass (sprites are painted on render textures of their own).</summary>
    public void Prepare(Stage stage, Letterbox box)
    {
        _box = box;
        _items.Clear();
        _pictures = _lines = _textureChanges = _scissorChanges = 0;
        _pixels = 0;
        _layerBuilt = false;
        _fieldLabels.Clear();
        _sprites.NextFrame();
        _fonts.Collect();
        stage.FindBehaviours(_fields);
        foreach (var f in _fields)
            if (f.TextLabel is { } l) _fieldLabels[l] = f;
        _fields.Clear();

        var camera = stage.Camera;
        var ppw = camera.PixelsPerUnit * box.Scale;
        stage.DrawList(_drawList);
        foreach (var o in _drawList)
        {
            var pose = o.Pose;
            var alpha = pose.Alpha * GroupAlpha(o);
            if (alpha <= 0.001f) continue;
            var clip = ClipFor(o, camera);
            if (clip is { IsEmpty: true }) continue;

            var ws = o.WorldScale;
            var centreWorld = new Vector3(o.Position.X + pose.Offset.X, o.Position.Y + pose.Offset.Y, 0);
            var centre = box.ToWindow(camera.WorldToScreen(centreWorld));
            var rotation = -(o.Rotation + pose.Rotation); // world turns are counter-clockwise; the screen's y points down

            var picture = o.Get<Picture>();
            if (picture is { Enabled: true })
            {
                var size = o.Size;
                if (size == Vector2.Zero && picture.Sprite is { } own) size = new Vector2(own.Width, own.Height);
                var basePx = new Vector2(MathF.Abs(size.X * ws.X) * ppw, MathF.Abs(size.Y * ws.Y) * ppw);
                var tint = picture.Color.Multiply(pose.Tint);
                if (o.Get<ITintedControl>() is { } control) tint = tint.Multiply(control.CurrentTint);
                var a = tint.A / 255f * alpha;
                if (basePx.X >= 0.5f && basePx.Y >= 0.5f && a > 0.002f)
                {
                    var item = new Item
                    {
                        Kind = ItemKind.Picture, Clip = clip, Centre = centre, Rotation = rotation, Source = picture,
                        Size = new Vector2(basePx.X * MathF.Abs(pose.Scale.X), basePx.Y * MathF.Abs(pose.Scale.Y)),
                        FlipX = ws.X * pose.Scale.X < 0, FlipY = ws.Y * pose.Scale.Y < 0,
                        Color = tint with { A = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255) },
                    };
                    if (picture.Sprite is { } sprite)
                    {
                        item.Texture = _sprites.Get(sprite, (int)MathF.Round(basePx.X), (int)MathF.Round(basePx.Y));
                        item.HasTexture = true;
                    }
                    _items.Add(item);
                }
            }

            var label = o.Get<Label>();
            // An empty field's label still carries the caret.
            if (label is { Enabled: true } && (label.Text.Length > 0 || _fieldLabels.ContainsKey(label)))
            {
                var c = label.Color.Multiply(pose.Tint);
                var a = c.A / 255f * alpha;
                if (a > 0.002f)
                {
                    var rect = new Vector2(MathF.Abs(o.Size.X * ws.X * pose.Scale.X), MathF.Abs(o.Size.Y * ws.Y * pose.Scale.Y)) * ppw;
                    var px = label.FontSize * MathF.Abs(ws.Y * pose.Scale.Y) * ppw;
                    _fieldLabels.TryGetValue(label, out var field);
                    if (field is not null && field.Object.Exists())
                    {
                        // A field's text never spills out of the field.
                        var fieldRect = RectOf(field.Object, camera);
                        var inner = rect.X > 0 && rect.Y > 0 ? Rect.Centred(centre, rect) : fieldRect;
                        clip = clip is { } k ? k.Intersect(inner) : inner;
                    }
                    if (px >= 1f)
                        _items.Add(new Item
                        {
                            Kind = ItemKind.Label, Clip = clip, Centre = centre, Rotation = rotation, Size = rect,
                            Color = c with { A = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255) }, Label = label, FontPixels = px,
                            Field = field, Slide = field is null ? 0 : field.ScrollOffset * ppw,
                            Text = label.Text, Look = LabelLook(label, field),
                        });
                }
            }
        }
        _drawList.Clear();
        SameAsDrawn = _drawnAny && box == _drawnBox && Same(_items, _drawn);
        // A frame that may be left undrawn draws no layer; the next one that changes decides.
        _layerUse = 0;
        if (!Plain)
        {
            MeasureItems(box);
            UseLayer(box, mayDraw: !SameAsDrawn);
        }
        _upper.Clear();
        for (var i = 0; i < _items.Count; i++)
            if (_layerUse == 0 || !_inLayer[i]) _upper.Add(i);
        Order();
    }

    private static bool Same(List<Item> a, List<Item> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!a[i].Looks(b[i])) return false;
        return true;
    }

    /// <summary>Draws what <see cref="Prepare"/> worked out onto the current target.</summary>
    public void Draw()
    {
        var frame = Frame(_box);
        Begin(frame);
        if (_layerUse > 0 && _layer is { } layer)
        {
            // The layer already holds the bars' and backdrop's colour and the items below: an exact copy.
            SetScissor(frame);
            UseTexture(layer.Texture.Id);
            _pictures++;
            _pixels += (long)layer.Texture.Width * layer.Texture.Height;
            Raylib.DrawTextureRec(layer.Texture, new Rectangle(0, 0, layer.Texture.Width, -layer.Texture.Height), Vector2.Zero, Color.White);
        }
        else DrawBackdrop(frame);
        for (var i = 0; i < _order.Count; i++) DrawItem(_items[_upper[_order[i]]], frame);
        End();
        LastDrawn = new DrawCounts(_pictures, _lines, _textureChanges, _scissorChanges, _pixels, _layerUse, _layerBuilt);
        (_drawn, _items) = (_items, _drawn);
        _items.Clear();
        _drawnBox = _box;
        _drawnAny = true;
        SameAsDrawn = true;
    }

    private static Rect Frame(Letterbox box) => new(box.OffsetX, box.OffsetY, box.Width, box.Height);

    private void Begin(Rect frame)
    {
        Raylib.ClearBackground(ToColor(Bars));
        Blending.Use(Blending.Mode.Premultiplied);
        _scissor = null;
        _lastTexture = 0;
    }

    private void DrawBackdrop(Rect frame)
    {
        UseTexture(Rlgl.GetTextureIdDefault());
        _pixels += (long)(frame.W * frame.H);
        Raylib.DrawRectangleRec(new Rectangle(frame.X, frame.Y, frame.W, frame.H), Blending.Premultiply(ToColor(Backdrop)));
    }

    private void DrawItem(in Item item, Rect frame)
    {
        SetScissor(item.Clip is { } c ? c.Intersect(frame) : frame);
        switch (item.Kind)
        {
            case ItemKind.Picture: DrawPicture(item); break;
            case ItemKind.Label: DrawLabel(item); break;
        }
    }

    // The items over the layer in the order to draw them: as given when drawing plainly, else
    // with pictures of one texture gathered wherever nothing between them overlaps. Text stays in place.
    private void Order()
    {
        _order.Clear();
        if (Plain)
        {
            for (var i = 0; i < _upper.Count; i++) _order.Add(i);
            return;
        }
        _keys.Clear();
        _bounds.Clear();
        var plainRect = Rlgl.GetTextureIdDefault();
        foreach (var i in _upper)
        {
            var item = _items[i];
            _keys.Add(item.Kind != ItemKind.Picture ? DrawOrder.Fixed : item.HasTexture ? item.Texture.Id : plainRect);
            _bounds.Add(_itemBounds[i]);
        }
        DrawOrder.Gather(CollectionsMarshal.AsSpan(_keys), CollectionsMarshal.AsSpan(_bounds), _order);
    }

    private static readonly Rect Everywhere = new(-1e7f, -1e7f, 2e7f, 2e7f);

    private void MeasureItems(Letterbox box)
    {
        _itemBounds.Clear();
        _prepared++;
        if (box != _stillBox) _still.Clear();
        _stillBox = box;
        _stillNext.Clear();
        foreach (var item in _items)
        {
            _itemBounds.Add(item.Kind == ItemKind.Picture ? Bounds(item) : LabelBounds(item));
            var id = Identity(item);
            _stillNext[id] = _still.TryGetValue(id, out var was) && was.Item.Looks(item) ? was : (item, _prepared);
        }
        (_still, _stillNext) = (_stillNext, _still);
    }

    // Where a label's text may reach, whatever its alignment: as wide as its widest line either
    // side of its centre, as tall as its lines either side, with room for the glyphs' padding.
    // A field's text (caret, selection, sliding) and turned text are taken to reach everywhere.
    private Rect LabelBounds(in Item item)
    {
        if (item.Field is not null || item.Rotation != 0) return Everywhere;
        var label = item.Label!;
        var lines = label.Lines();
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++) widest = MathF.Max(widest, _fonts.Measure(lines[i], item.FontPixels, label.Bold));
        var total = item.FontPixels + (lines.Count - 1) * item.FontPixels * TextLayout.LineHeight;
        var spare = item.FontPixels * 0.5f + 6f;
        var halfW = MathF.Max(widest, item.Size.X / 2f) + spare;
        var halfH = MathF.Max(total, item.Size.Y / 2f) + spare;
        return new Rect(item.Centre.X - halfW, item.Centre.Y - halfH, halfW * 2, halfH * 2);
    }

    private static object Identity(in Item item) => item.Kind == ItemKind.Picture ? item.Source! : item.Label!;

    // Everything a picture may touch: its turned quad's box, with a pixel to spare for the
    // rounding to whole pixels and the filtering at its edges.
    private static Rect Bounds(in Item item)
    {
        var half = item.Size / 2f;
        if (item.Rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(item.Rotation * MathF.PI / 180f);
            half = new Vector2(MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin), MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos));
        }
        half += new Vector2(1.5f, 1.5f);
        return new Rect(item.Centre.X - half.X, item.Centre.Y - half.Y, half.X * 2, half.Y * 2);
    }

    private void End()
    {
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = null;
        Blending.Reset();
    }

    // Chooses what the frame takes from the layer: what it holds, while all of that is still here
    // unchanged, in its order, and under nothing drawn over it; else it is drawn afresh from what
    // is as the last frame drew it, once there is enough of that.
    private void UseLayer(Letterbox box, bool mayDraw)
    {
        var n = _items.Count;
        CollectionsMarshal.SetCount(_wanted, n);
        CollectionsMarshal.SetCount(_inLayer, n);
        CollectionsMarshal.SetCount(_candidate, n);
        var wanted = CollectionsMarshal.AsSpan(_wanted);
        var bounds = CollectionsMarshal.AsSpan(_itemBounds);
        var held = 0;
        if (_layer is not null && box == _layerBox && _layerItems.Count > 0)
        {
            var found = 0;
            var last = -1;
            var inOrder = true;
            for (var i = 0; i < n; i++)
            {
                wanted[i] = _layerAt.TryGetValue(Identity(_items[i]), out var at) && _layerItems[at].Looks(_items[i]);
                if (!wanted[i]) continue;
                found++;
                inOrder &= at > last;
                last = at;
            }
            if (found == _layerItems.Count && inOrder && DrawOrder.Below(wanted, bounds, CollectionsMarshal.AsSpan(_inLayer)) == found)
                held = found;
        }
        // While the layer holds, whether more could join it is asked about once a second only.
        if (held > 0 && ++_heldFor % 30 != 0)
        {
            _layerUse = held;
            return;
        }
        var candidates = 0;
        if (mayDraw && box == _stillBox)
        {
            for (var i = 0; i < n; i++)
            {
                var item = _items[i];
                wanted[i] = (item.Kind == ItemKind.Picture || item.Field is null && item.Rotation == 0)
                    && _still[Identity(item)].Since <= _prepared - StillFrames;
            }
            candidates = DrawOrder.Below(wanted, bounds, CollectionsMarshal.AsSpan(_candidate));
        }
        if (held > 0 && (!mayDraw || candidates < held + MinLayerItems))
        {
            _layerUse = held;
            return;
        }
        _layerItems.Clear();
        _layerAt.Clear();
        if (!mayDraw || candidates < MinLayerItems) return;
        CollectionsMarshal.AsSpan(_candidate).CopyTo(CollectionsMarshal.AsSpan(_inLayer));
        BuildLayer(box);
        // Used from the next frame: sampled at once, the main thread would wait for the driver's
        // threads to finish painting it; by the next frame they have.
        _layerUse = 0;
    }

    private void BuildLayer(Letterbox box)
    {
        var frame = Frame(box);
        var w = (int)MathF.Ceiling(frame.X + frame.W);
        var h = (int)MathF.Ceiling(frame.Y + frame.H);
        if (_layer is { } old && (old.Texture.Width != w || old.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(old);
            _layer = null;
        }
        if (_layer is null)
        {
            var made = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(made.Texture, TextureFilter.Point);
            _layer = made;
        }
        Raylib.BeginTextureMode(_layer.Value);
        Begin(frame);
        DrawBackdrop(frame);
        for (var i = 0; i < _items.Count; i++)
        {
            if (!_inLayer[i]) continue;
            DrawItem(_items[i], frame);
            _layerAt[Identity(_items[i])] = _layerItems.Count;
            _layerItems.Add(_items[i]);
        }
        End();
        Raylib.EndTextureMode();
        _layerBox = box;
        _layerBuilt = true;
    }

    private void UseTexture(uint id)
    {
        if (id != _lastTexture) _textureChanges++;
        _lastTexture = id;
    }

    private void DrawPicture(Item item)
    {
        var dest = new Rectangle(item.Centre.X, item.Centre.Y, item.Size.X, item.Size.Y);
        var origin = item.Size / 2f;
        if (item.Rotation == 0)
        {
            // Whole pixels keep an unscaled sprite as sharp as it was painted.
            dest.X = MathF.Round(item.Centre.X - origin.X) + origin.X;
            dest.Y = MathF.Round(item.Centre.Y - origin.Y) + origin.Y;
        }
        _pictures++;
        _pixels += (long)(item.Size.X * item.Size.Y);
        if (!item.HasTexture)
        {
            UseTexture(Rlgl.GetTextureIdDefault());
            Raylib.DrawRectanglePro(dest, origin, item.Rotation, Blending.Premultiply(ToColor(item.Color)));
            return;
        }
        var t = item.Texture;
        UseTexture(t.Id);
        var src = new Rectangle(0, 0, item.FlipX ? -t.Width : t.Width, item.FlipY ? -t.Height : t.Height);
        var c = item.Color;
        var premultiplied = new Color((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
        Raylib.DrawTexturePro(t, src, dest, origin, item.Rotation, premultiplied);
    }

    private void DrawLabel(Item item)
    {
        var label = item.Label!;
        var px = item.FontPixels;
        var bold = label.Bold;
        var field = item.Field;
        // Wrapped as layout sees it (the stage's measurer, in world units), so that a bubble or
        // list sized from the line count holds exactly the lines drawn.
        IReadOnlyList<string> lines = field is null ? label.Lines() : _fieldLine ??= new string[1];
        if (field is not null) _fieldLine![0] = label.Text;
        var lineHeight = px * TextLayout.LineHeight;
        var total = px + (lines.Count - 1) * lineHeight;
        var half = item.Size / 2f;
        var top = label.VerticalAlign switch
        {
            VerticalAlign.Top when item.Size.Y > 0 => item.Centre.Y - half.Y,
            VerticalAlign.Bottom when item.Size.Y > 0 => item.Centre.Y + half.Y - total,
            _ => item.Centre.Y - total / 2f,
        };
        var color = ToColor(item.Color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = _fonts.Measure(line, px, bold);
            // A paragraph of a right-to-left script reads from the right edge of its box.
            var align = label.Wrap && label.Align == Engine.Graphics.TextAlign.Left && TextShaping.IsRightToLeft(label.Text)
                ? Engine.Graphics.TextAlign.Right : label.Align;
            var left = LineLeft(align, item, width);
            var y = top + i * lineHeight;
            if (field is not null)
            {
                // The field slides its text so that the caret stays in view; one that overflows
                // starts at the left edge, as the field measures it for clicks.
                if (item.Size.X > 0 && width > item.Size.X) left = item.Centre.X - half.X;
                left -= item.Slide;
                var shown = field.IsFocused && field.Interactable;
                if (shown && field.HasSelection)
                {
                    var x0 = left + _fonts.Measure(line[..Math.Min(field.SelectionStart, line.Length)], px, bold);
                    var x1 = left + _fonts.Measure(line[..Math.Min(field.SelectionEnd, line.Length)], px, bold);
                    var band = field.SelectionColor.Multiply(Rgba.White with { A = item.Color.A });
                    Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x0), y - px * 0.05f, MathF.Round(x1) - MathF.Round(x0), px * 1.1f), Blending.Premultiply(ToColor(band)));
                }
                if (field.CaretVisible)
                {
                    var caretX = left + _fonts.Measure(line[..Math.Min(field.CaretIndex, line.Length)], px, bold);
                    var caret = field.CaretColor.Multiply(Rgba.White with { A = item.Color.A });
                    Raylib.DrawRectangleRec(new Rectangle(MathF.Round(caretX), y - px * 0.05f, Math.Max(1.5f, px * 0.07f), px * 1.1f), Blending.Premultiply(ToColor(caret)));
                }
            }
            var at = new Vector2(MathF.Round(left), MathF.Round(y));
            _lines++;
            _pixels += (long)(width * px * TextLayout.LineHeight);
            UseTexture(_fonts.Get(bold, px).Texture.Id);
            if (item.Rotation != 0) _fonts.DrawRotated(line, at, item.Centre, item.Rotation, px, bold, color);
            else _fonts.Draw(line, at, px, bold, color);
        }
    }

    private static float LineLeft(Engine.Graphics.TextAlign align, Item item, float width)
    {
        var half = item.Size.X / 2f;
        return align switch
        {
            Engine.Graphics.TextAlign.Left => item.Size.X > 0 ? item.Centre.X - half : item.Centre.X,
            Engine.Graphics.TextAlign.Right => item.Size.X > 0 ? item.Centre.X + half - width : item.Centre.X - width,
            _ => item.Centre.X - width / 2f,
        };
    }

    private void SetScissor(Rect r)
    {
        var snapped = r.Snap();
        if (_scissor is { } s && s == snapped) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)snapped.X, (int)snapped.Y, (int)snapped.W, (int)snapped.H);
        _scissorChanges++;
        _scissor = snapped;
    }

    private static float GroupAlpha(SceneObject o)
    {
        var a = 1f;
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<Group>() is { Enabled: true } g) a *= Math.Clamp(g.Alpha, 0f, 1f);
        return a;
    }

    private Rect? ClipFor(SceneObject o, Engine.Camera camera)
    {
        Rect? clip = null;
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (!p.ClipChildren) continue;
            var r = RectOf(p, camera);
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        return clip;
    }

    private Rect RectOf(SceneObject o, Engine.Camera camera)
    {
        var (centre, size) = o.WorldRect;
        var c = _box.ToWindow(camera.WorldToScreen(new Vector3(centre, 0)));
        return Rect.Centred(c, size * camera.PixelsPerUnit * _box.Scale);
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_layer is { } layer) Raylib.UnloadRenderTexture(layer);
        _layer = null;
        _sprites.Dispose();
        _fonts.Dispose();
    }

    private enum ItemKind { Picture, Label }

    // What else decides a label's pixels: its layout settings and, in a field, the caret and selection.
    private static (int, int, int, int, int) LabelLook(Label label, InputField? field)
    {
        var settings = (int)label.Align | (int)label.VerticalAlign << 4 | (label.Bold ? 1 << 8 : 0) | (label.Wrap ? 1 << 9 : 0);
        if (field is null) return (settings, 0, 0, 0, 0);
        var shown = field.IsFocused && field.Interactable;
        var caret = (field.CaretVisible ? 1 : 0) | (shown ? 2 : 0) | (field.HasSelection ? 4 : 0);
        return (settings, caret, field.CaretIndex, field.SelectionStart, field.SelectionEnd);
    }

    private struct Item
    {
        public object? Source;
        public string? Text;
        public (int, int, int, int, int) Look;

        /// <summary>Draws the same pixels as <paramref name="o"/>.</summary>
        public readonly bool Looks(in Item o) =>
            Kind == o.Kind && Clip == o.Clip && Centre == o.Centre && Size == o.Size && Rotation == o.Rotation
            && FlipX == o.FlipX && FlipY == o.FlipY && Color == o.Color && HasTexture == o.HasTexture
            && Texture.Id == o.Texture.Id && ReferenceEquals(Source, o.Source) && ReferenceEquals(Label, o.Label)
            && ReferenceEquals(Text, o.Text) && FontPixels == o.FontPixels && ReferenceEquals(Field, o.Field)
            && Slide == o.Slide && Look == o.Look;

        public ItemKind Kind;
        public Rect? Clip;
        public Vector2 Centre;
        public Vector2 Size;
        public float Rotation;
        public bool FlipX, FlipY;
        public Rgba Color;
        public bool HasTexture;
        public Texture2D Texture;
        public Label? Label;
        public float FontPixels;
        public InputField? Field;
        public float Slide;
    }
}
