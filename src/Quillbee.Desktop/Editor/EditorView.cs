/*
 * Runs the level editor's screen as one component. Build makes the camera, the chrome and the
 * first pictures; OnFrame then turns input into calls on the LevelEditor, through Keys and Mouse,
 * and redraws from its document. Refresh rebuilds the level's pictures when the document's text
 * has changed, and the selection, the play frame and the panels are laid out from the current
 * state. A mouse action is a small state machine: Press chooses a Drag and Release carries it out.
 * Typing and the export form take the keys before ordinary commands do.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.UI;
using Color = Quillbee.Engine.Color;

namespace Quillbee.Desktop.Editor;

/// <summary>
/// The editor's screen: the level drawn as it stands (its pictures, and its colliders where nothing is drawn:
/// red for deadly ones), a palette of pictures down the left, the selected object's fields on the right, the
/// findings and the last play's trace along the bottom. It reads the engine's input, so the window and the
/// tests drive it the same way: drag from the palette to place, click to select, drag to move, the round
/// handle turns and the square one scales, wheel zooms, middle-drag or Space-drag pans; keys as <see cref="KEYS"/> lists.
/// </summary>
public sealed class EditorView : Component
{
    /// <summary>
    /// Shown in the F1 panel. Nothing ties this text to the handling in Keys, Mouse and TypeInto,
    /// so a changed key has to be changed here as well.
    /// </summary>
    public const string KEYS =
        "Drag from the palette: place   Click: select (Ctrl: the part under it)   Drag: move   Round handle: turn   Square handle: scale\n" +
        "Wheel: zoom   Middle-drag or Space-drag: pan   Arrows: nudge   G: grid   Ctrl+D: copy   Delete: delete\n" +
        "Green frame: the rectangle of play: its corners resize it, its tab moves it and shows the camera's fields (background colour)\n" +
        "Ctrl+Z: undo   Ctrl+Shift+Z or Ctrl+Y: redo   Ctrl+S: save   Ctrl+E: export as a pack   F5: play   R: record   F1: keys\n" +
        "Tab: next field (the last adds a component; Ctrl+Delete on a field takes its component out)   Left/Right: change a number\n" +
        "Enter: switch, next choice, pick a reference by clicking its object,\n" +
        "   or type a text, a number or a JSON value ([x, y], \"#RRGGBBAA\", [...]): Enter keeps it, Esc leaves it, empty is the default";

    /// <summary>
    /// Two columns of CELL plus the 10 units at the left, as CellCentre places them, end at 210 and
    /// so fit in this width.
    /// </summary>
    private const float PALETTE_WIDTH = 220f; // canvas units
    private const float PANEL_WIDTH = 520f;
    private const float CELL = 100f;
    /// <summary>
    /// Screen pixels, not canvas units. It is the side of a drawn handle and also the radius within
    /// which Near accepts a click, so the clickable area is larger than the square.
    /// </summary>
    private const float HANDLE_PIXELS = 14f;

    /// <summary>
    /// 4 by 4 pixels at four bytes each need the 64 bytes given here. White, so a renderer's Color
    /// shows unchanged.
    /// </summary>
    private static readonly Texture WHITE = new("editor-white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
    private static readonly Sprite SQUARE = new("editor-square", WHITE, new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4); // 1 × 1 unit

    private LevelEditor _editor = null!;
    private IAssetStore? _assets;
    private Camera _camera = null!;
    private SceneObject? _shown, _shownTemplate;
    /// <summary>
    /// From an object's path in the document to its drawn copy. Index fills it after each rebuild,
    /// and BoundsOfPath and HitTest read it, so an object that could not be drawn has no bounds and
    /// cannot be clicked.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Center is the offset of the picture's middle from its position, Size its longer side and
    /// Scale its own scale, all measured once at the start. LayOutPalette works from these and not
    /// from the current transform, which it overwrites each frame.
    /// </summary>
    private readonly List<(PaletteEntry Entry, SceneObject Picture, Vector2 Center, float Size, Vector3 Scale)> _palette = new();
    private bool _fitted;
    private SceneObject _paletteBack = null!;
    private readonly List<SpriteRenderer> _outline = new();
    private SpriteRenderer _turnHandle = null!, _scaleHandle = null!;
    private TextLabel _status = null!, _panel = null!, _bottom = null!, _keys = null!, _findingsHead = null!;
    private readonly List<TextLabel> _findingRows = new();

    /// <summary>The bottom bar's finding rows: at most this many, one line each, a click selects the object.</summary>
    public const int FINDING_ROWS = 4;
    private const float ROW = 24f, BAR = 230f;
    /// <summary>
    /// The document's texts as last drawn, joined together; Refresh compares against it to see
    /// whether the pictures are out of date.
    /// </summary>
    private string _lastTexts = "";

    /// <summary>
    /// What the held mouse button is doing. Press or the pan branch of Mouse sets it, Release acts
    /// on it, and Escape or an EditorException puts it back to None.
    /// </summary>
    private enum Drag { None, Place, Move, Turn, Scale, Pan, Frame, FrameCorner }

    private readonly List<SpriteRenderer> _frame = new();
    private readonly List<SpriteRenderer> _frameCorners = new();
    private SpriteRenderer _frameTab = null!;
    private int _corner;
    /// <summary>
    /// The rectangle of play when the drag began. FramePreview works from it, so the result depends
    /// on the pointer's present place and not on the path it took.
    /// </summary>
    private (Vector2 Min, Vector2 Max) _frameStart;
    private Vector2 _pointerWorld;

    private Drag _drag;
    private PaletteEntry? _dragEntry;
    /// <summary>
    /// _grab has two meanings: for a move it is the pointer's offset from the object's position,
    /// for a scale it is the middle of the object's box.
    /// </summary>
    private Vector2 _dragStartScreen, _dragStartWorld, _grab, _startScale, _startCamera;
    private float _startAngle, _startRotation;
    /// <summary>
    /// Set once the pointer is 3 pixels from where it was pressed, and it stays set if the pointer
    /// comes back. Without it the small jitter of a click would move or turn the object it selects.
    /// </summary>
    private bool _dragMoved;
    /// <summary>
    /// -1 is no row, 0 to Count - 1 a row of Fields, and Count itself the row that adds a
    /// component. It has to be reset when the selection or the set of components changes, since it
    /// is a bare index.
    /// </summary>
    private int _field = -1;
    /// <summary>
    /// The reference field waiting for a click on its target. Keys sets it, and the next press on
    /// the level uses it up, whether or not an object was hit.
    /// </summary>
    private (string Path, int Component, string Field)? _picking;
    private Typing? _typing;

    /// <summary>A field being typed into: its place, whether it is a text (kept quoted), and what is typed so far.</summary>
    private sealed record Typing(string Path, int Component, string Field, bool Text, StringBuilder Buffer);

    /// <summary>The typing's field name for the row that adds a component.</summary>
    private const string ADD = "+component";

    /// <summary>Whether components can be added to the object (not a copy of a template, which is placed whole).</summary>
    private bool CanAddTo(string path) => _editor.Document.Find(path) is { } o && o.Node["template"] == null;

    /// <summary>The longest value typed into a field.</summary>
    public const int MAX_TYPED = 4096;

    /// <summary>What is being typed into a field, or null when no field is being typed into.</summary>
    public string? TypedValue => _typing?.Buffer.ToString();

    /// <summary>What the editor says along the top: the last thing done, or why it could not be done.</summary>
    public string Status { get; private set; } = "";

    /// <summary>Whether the next play's taps are kept as the level's solution.</summary>
    public bool Recording { get; private set; }

    public LevelEditor Editor => _editor;

    /// <summary>Plays the level when F5 is pressed; the window opens the game on it, tests play a script.</summary>
    public Func<LevelEditor, bool, PlayOutcome?>? Player { get; set; }

    /// <summary>Where Ctrl+E exports the level as a pack (the data folder's "packs"), or null.</summary>
    public string? PacksFolder { get; set; }

    /// <summary>A pack id from a level's name: lower case letters, digits and dashes.</summary>
    public static string PackIdOf(string name)
    {
        // Characters other than ASCII letters and digits become dashes, and dashes at the ends are
        // trimmed: "My Level 1!" gives "my-level-1". A name with nothing usable left gives
        // "level".
        var id = new string(name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');
        return id.Length == 0 ? "level" : id.Length > Packs.PackManifest.MAX_ID ? id[..Packs.PackManifest.MAX_ID] : id;
    }

    /// <summary>Asked every frame while a play runs elsewhere (the window's): its outcome once it is over.</summary>
    public Func<PlayOutcome?>? Poll { get; set; }

    /// <summary>
    /// True from the moment Player returns null, which means the play runs elsewhere, until Poll
    /// hands over its outcome. It also keeps a second F5 from starting another play.
    /// </summary>
    private bool _playing;

    /// <param name="measure">Measure the level's difficulty on its recorded solution at once (on a worker).</param>
    public static EditorView Build(Runtime runtime, LevelEditor editor, IAssetStore? assets, bool measure = false)
    {
        var camObj = runtime.CreateObject("Editor Camera");
        camObj.Tag = Camera.MAIN_TAG;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.22f);
        // Stands until the first frame, when FitView works out the size for the window; it remains
        // if the window is too small for that.
        camera.OrthographicSize = 6.6f;

        var view = runtime.CreateObject("Level Editor").AddComponent<EditorView>();
        // The fields must be set before BuildChrome, which reads the palette from the editor and
        // builds its pictures with the assets. Refresh comes after, because it writes into the
        // labels BuildChrome makes.
        view._editor = editor;
        view._assets = assets;
        view._camera = camera;
        view.BuildChrome();
        view.Refresh();
        if (measure) editor.MeasureDifficulty();
        return view;
    }

    // ---- building ----

    private void BuildChrome()
    {
        var rt = Runtime;
        // Order 900 lies above the frame, the outline and the handles (790 to 801) and below the
        // palette pictures, which ShowOf lifts by 1000. A selected object that reaches under the
        // palette is therefore covered there.
        _paletteBack = WorldBox("Palette Back", new Color(0.1f, 0.11f, 0.14f), "TopLayer", 900).SceneObject;
        var paletteRoot = rt.CreateObject("Palette");
        foreach (var entry in _editor.Palette)
        {
            var picture = ShowOf(entry.Prototype, paletteRoot, entry.Id, forPalette: true);
            // An entry whose picture cannot be built gets no cell. Cells are counted by place in
            // _palette, so the entries after it move up and leave no gap.
            if (picture == null) continue;
            var (min, max) = BoundsOf(picture);
            // The longer side decides the scale that fits the cell. A picture with almost no
            // extent, or with nothing drawn, counts as size 1, because LayOutPalette divides by
            // this.
            var size = Math.Max(max.X - min.X, max.Y - min.Y);
            var origin = new Vector2(picture.Transform.Position.X, picture.Transform.Position.Y);
            _palette.Add((entry, picture, (min + max) / 2 - origin, size > 0.01f ? size : 1, picture.Transform.LocalScale));
        }
        for (var i = 0; i < 4; i++) _outline.Add(WorldBox("Outline" + i, new Color(1f, 0.85f, 0.2f), "TopLayer", 800));
        for (var i = 0; i < 4; i++) _frame.Add(WorldBox("Play Frame" + i, new Color(0.45f, 1f, 0.55f, 0.85f), "TopLayer", 790));
        for (var i = 0; i < 4; i++) _frameCorners.Add(WorldBox("Play Corner" + i, new Color(0.45f, 1f, 0.55f), "TopLayer", 791));
        _frameTab = WorldBox("Play Tab", new Color(0.45f, 1f, 0.55f), "TopLayer", 791);
        _turnHandle = WorldBox("Turn Handle", new Color(0.3f, 0.85f, 1f), "TopLayer", 801);
        _scaleHandle = WorldBox("Scale Handle", new Color(1f, 0.5f, 0.2f), "TopLayer", 801);

        var canvas = rt.CreateObject("Editor Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        var root = canvas.SceneObject;
        // The last five arguments are the two anchors, the pivot, the position and the size.
        // Across a stretched anchor the size is added to the parent's, so 0 fills it and a
        // negative number leaves a margin.
        var panelBack = Rect(root, "Panel", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(PANEL_WIDTH, 0));
        panelBack.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.11f, 0.14f);
        _panel = Label(panelBack.SceneObject, "Fields", Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -10), new Vector2(-30, -60), 20);
        _panel.Alignment = TextAnchor.UpperLeft;
        // The bar heights, 44 here and 230 at the bottom, appear again in FitView and OverChrome,
        // and the 230 in BAR. They have to change together, or clicks and the fitted view no
        // longer match what is drawn.
        var top = Rect(root, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 44));
        top.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        _status = Label(top.SceneObject, "Status", Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(PALETTE_WIDTH / 2 + 10, 0), new Vector2(-PALETTE_WIDTH - 20, 0), 22);
        _status.Alignment = TextAnchor.MiddleLeft;
        var bottom = Rect(root, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2((PALETTE_WIDTH - PANEL_WIDTH) / 2, 0), new Vector2(-PALETTE_WIDTH - PANEL_WIDTH, 230));
        bottom.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.8f);
        // Starts at -1 for the heading, which takes the first line of the bar at offset -8;
        // finding 0 follows at -32, finding 1 at -56. FindingAt turns a click back into an index
        // with the same figures.
        for (var i = -1; i < FINDING_ROWS; i++)
        {
            var row = Label(bottom.SceneObject, i < 0 ? "Findings" : "Finding" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                new Vector2(0, -8 - ROW * (i + 1)), new Vector2(-24, ROW), 18);
            row.Alignment = TextAnchor.UpperLeft;
            row.Wrap = false;
            if (i < 0) _findingsHead = row;
            else _findingRows.Add(row);
        }
        // A starting place only: UpdateTexts moves and resizes this label to follow the number of
        // findings shown.
        _bottom = Label(bottom.SceneObject, "Plays", Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -8 - ROW * (FINDING_ROWS + 1)), new Vector2(-24, -16 - ROW * (FINDING_ROWS + 1)), 18);
        _bottom.Alignment = TextAnchor.UpperLeft;
        var keys = Rect(root, "Keys", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-(PANEL_WIDTH - PALETTE_WIDTH) / 2, 40), new Vector2(1150, 240));
        keys.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.94f);
        _keys = Label(keys.SceneObject, "List", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-30, -30), 19);
        _keys.Text = KEYS;
        _keys.Alignment = TextAnchor.UpperLeft;
        keys.SceneObject.SetActive(false);
    }

    /// <summary>Rebuilds the level's pictures from the document when it changed, and the panels.</summary>
    private void Refresh()
    {
        // Compares the whole text each frame, so undo, a typed value and a drag are all noticed
        // here and need not ask for a redraw. Building pictures is left out when the text is the
        // same.
        var texts = string.Concat(_editor.Document.Texts().Values);
        if (texts != _lastTexts)
        {
            _lastTexts = texts;
            RebuildLevel();
        }
        UpdateTexts();
    }

    private void RebuildLevel()
    {
        // The old pictures go before the new ones are made, and the index is emptied with them so
        // that no path leads to a destroyed object.
        if (_shown != null) Runtime.Destroy(_shown);
        if (_shownTemplate != null) Runtime.Destroy(_shownTemplate);
        _shown = _shownTemplate = null;
        _byPath.Clear();
        var root = Runtime.CreateObject("Shown");
        _shown = root;
        foreach (var obj in _editor.Document.Objects())
        {
            // Only top objects start a picture, since ShowOf brings their children along. An
            // object with a Camera component is left out here; the play frame stands for the
            // camera on screen.
            if (obj.Depth != 0 || obj.Node["template"] != null || obj.Node["components"] is EditArray c && c.Items.OfType<EditObject>().Any(x => x.TextOf("type") == "Camera")) continue;
            var shown = ShowOf(obj.Node, root, obj.Path, forPalette: false);
            if (shown != null) Index(shown, obj.Path);
        }
    }

    private void Index(SceneObject shown, string path)
    {
        // Builds the children's paths from their names, "Tree" and "Leaf" giving "Tree/Leaf", to
        // match the document's own paths. Collider marks are children as well and get a path the
        // document does not know. Of two siblings with one name, the later takes the entry.
        _byPath[path] = shown;
        foreach (var child in shown.Children) Index(child, path + "/" + child.Name);
    }

    /// <summary>A copy of the object's pictures alone (no behaviour), built by the scene reader from a filtered copy of its entry.</summary>
    private SceneObject? ShowOf(EditObject node, SceneObject parent, string label, bool forPalette)
    {
        // The reader takes a whole template, so the filtered object is wrapped as the single child
        // of one called Show. That template is built, instantiated under the parent and destroyed
        // again, and the copy's first child is the picture.
        var filtered = Filter(node);
        var text = "{ \"name\": \"Show\", \"children\": [ " + filtered + " ] }";
        var reader = new SceneFileReader(_editor.CheckTypes, _assets);
        var data = reader.Read(Encoding.UTF8.GetBytes(text), "editor view", SceneFileKind.Template, "Show");
        // An object that does not read or build cleanly gives null, and the callers leave it
        // undrawn; no error reaches the status line from here.
        if (data.HasErrors) return null;
        var errors = new List<ContentError>();
        var template = new SceneFileBuilder(Runtime, _assets).BuildTemplate(data, errors);
        if (template == null || errors.Count > 0) return null;
        var copy = Runtime.Instantiate(template, parent);
        Runtime.Destroy(template);
        var shown = copy.Children.Count > 0 ? copy.Children[0] : null;
        if (shown == null) return null;
        // Given the unfiltered node, because the filter has already taken the colliders out of the
        // built copy.
        AddColliderMarks(node, shown, forPalette);
        if (forPalette)
            foreach (var r in shown.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                // Puts the picture on the layer of the palette's back and above its order of 900.
                // Adding to the order, not setting it, keeps the differences between the picture's
                // parts.
                r.SortingLayer = "TopLayer";
                r.SortingOrder += 1000;
            }
        return shown;
    }

    /// <summary>
    /// Makes the JSON text of an object with nothing but what draws it, so that none of its
    /// behaviour runs in the editor. Values are cloned into the new tree, and the document itself
    /// is not touched.
    /// </summary>
    private static string Filter(EditObject node)
    {
        var copy = new EditObject();
        foreach (var key in new[] { "name", "active", "transform" })
            if (node[key] is { } v) copy.Set(key, v.Clone());
        // The copy is given a name when the node has none: its template's, else "Object".
        if (copy["name"] == null) copy.Set("name", EditScalar.Of(node.TextOf("template") ?? "Object"));
        var comps = new EditArray();
        foreach (var comp in (node["components"] as EditArray)?.Items.OfType<EditObject>() ?? [])
        {
            // A list of what may pass, not of what is dropped: a new kind of drawing component
            // stays invisible in the editor until it is named here and in AddColliderMarks.
            if (comp.TextOf("type") is not ("SpriteRenderer" or "VectorClip")) continue;
            var keep = new EditObject();
            keep.Set("type", comp["type"]!.Clone());
            if (comp["fields"] is EditObject fields)
            {
                var f = new EditObject();
                // Copies just the fields that affect the look. References to other objects are
                // left behind, since their targets are not in this small template.
                foreach (var e in fields.Entries)
                    if (e.Name is "Sprite" or "m_clip" or "m_defaultSequence" or "Color" or "SortingOrder" or "SortingLayer" or "FlipX" or "FlipY")
                        f.Set(e.Name!, e.Value.Clone());
                keep.Set("fields", f);
            }
            comps.Add(keep);
        }
        if (comps.Count > 0) copy.Set("components", comps);
        var children = new EditArray();
        // The recursion returns text, which is parsed again to become a node of this tree.
        foreach (var child in (node["children"] as EditArray)?.Items.OfType<EditObject>() ?? [])
            if (child["template"] == null) children.Add(EditJson.ParseValue(Filter(child)));
        if (children.Count > 0) copy.Set("children", children);
        return copy.ToString();
    }

    /// <summary>Colliders with nothing drawn on them (ground, deadly ones) get a box, red when deadly.</summary>
    private void AddColliderMarks(EditObject node, SceneObject shown, bool forPalette)
    {
        // Looks at the object's own components, then goes down to its children. An object with a
        // drawing component gets no mark even if it has a collider, and with several colliders the
        // first box or circle is the one shown.
        var comps = (node["components"] as EditArray)?.Items.OfType<EditObject>().ToList() ?? [];
        var drawn = comps.Any(c => c.TextOf("type") is "SpriteRenderer" or "VectorClip");
        var box = comps.FirstOrDefault(c => c.TextOf("type") is "BoxCollider2D" or "CircleCollider2D");
        if (!drawn && box != null)
        {
            var fields = box["fields"] as EditObject;
            // An unset size counts as 1 by 1. A circle is shown as the square around it: m_radius
            // 0.75 gives 1.5 by 1.5, and an unset radius gives 1 by 1.
            var size = fields?["m_size"] is EditArray s && s.Count >= 2 ? new Vector2(Num(s[0]), Num(s[1])) : Vector2.One;
            if (box.TextOf("type") == "CircleCollider2D") size = new Vector2(fields?["m_radius"] is EditScalar { Number: { } r } ? (float)r * 2 : 1);
            var offset = fields?["m_offset"] is EditArray o && o.Count >= 2 ? new Vector2(Num(o[0]), Num(o[1])) : Vector2.Zero;
            // Decided by the object's name alone, which must contain "DieCollider" in just this
            // case; the components are not asked.
            var deadly = (node.TextOf("name") ?? "").Contains("DieCollider", StringComparison.Ordinal);
            var mark = Runtime.CreateObject("Collider Mark", shown);
            // Offset and size go on the mark's local transform, so the parent's position, turn and
            // scale apply to it as they do to the object. The size can serve as scale because
            // SQUARE is one unit wide.
            mark.Transform.LocalPosition = new Vector3(offset, 0);
            mark.Transform.LocalScale = new Vector3(size, 1);
            var sr = mark.AddComponent<SpriteRenderer>();
            sr.Sprite = SQUARE;
            sr.Color = deadly ? new Color(0.95f, 0.15f, 0.1f, 0.45f) : new Color(0.4f, 0.75f, 1f, 0.25f);
            sr.SortingLayer = "TopLayer";
            sr.SortingOrder = forPalette ? 1000 : 0;
        }
        // Pairs document nodes with drawn objects by name. A child that was not drawn, or has no
        // name to look up, is passed over with its own children.
        var childNodes = (node["children"] as EditArray)?.Items.OfType<EditObject>().Where(c => c["template"] == null).ToList() ?? [];
        foreach (var childNode in childNodes)
            if (shown.FindChild(childNode.TextOf("name") ?? "") is { } childShown) AddColliderMarks(childNode, childShown, forPalette);
    }

    /// <summary>
    /// Anything that is not a number counts as 0, so a half-finished value in a draft still draws.
    /// </summary>
    private static float Num(EditNode n) => n is EditScalar { Number: { } v } ? (float)v : 0;

    // ---- the frame ----

    protected override void OnFrame()
    {
        // Input comes first and drawing after, so a change shows in the frame that made it. The
        // drawing steps run even when an action was refused.
        var input = InputState.Of(Runtime);
        var screen = input.PointerPosition;
        var world = ToWorld(screen);
        // Kept for UpdateFrame, which runs after Mouse and needs the pointer to preview a dragged
        // play frame.
        _pointerWorld = world;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        try
        {
            // Poll is asked only while a play is running; null from it means the play has not
            // ended yet.
            if (_playing && Poll?.Invoke() is { } done) Played(done);
            // A measurement asked for while another runs waits here and starts once that one is
            // done.
            if (_editor.MeasureAgain && !_editor.Measuring) _editor.MeasureDifficulty();
            Keys(input, ctrl, shift);
            Mouse(input, screen, world, ctrl);
        }
        catch (EditorException e)
        {
            // The one place where a refused edit is reported. The rest of Keys or Mouse is skipped
            // by then, and the drag is dropped so that the next release does not try the same
            // thing again.
            Status = e.Message;
            _drag = Drag.None;
        }
        if (!_fitted) FitView();
        // Must follow Mouse, which may have zoomed or moved the camera: the palette consists of
        // objects in the world and is put back under the same pixels each frame.
        LayOutPalette();
        Refresh();
        UpdateSelection();
        UpdateFrame();
    }

    private void Keys(InputState input, bool ctrl, bool shift)
    {
        // The modes come first. With the export form open or a field being typed into, letters
        // such as G and R are text and must not reach the commands below.
        if (_export != null)
        {
            ExportKeys(input, shift);
            return;
        }
        // While a field is typed into, keys are its text: no other key does anything.
        if (_typing != null)
        {
            TypeInto(input);
            return;
        }
        var selected = _editor.Selected;
        // The label's parent is the panel with the background, so switching that hides both.
        if (input.GetKeyDown(Key.F1)) _keys.SceneObject.Parent!.SetActive(!_keys.SceneObject.Parent!.ActiveSelf);
        if (input.GetKeyDown(Key.Escape))
        {
            if (_keys.SceneObject.Parent!.ActiveSelf) _keys.SceneObject.Parent!.SetActive(false);
            // Leaves a waiting reference pick and a drag in progress without changing the
            // document.
            _picking = null;
            _drag = Drag.None;
        }
        if (input.GetKeyDown(Key.G))
        {
            _editor.Snap = !_editor.Snap;
            Status = _editor.Snap ? $"grid on ({LevelEditor.GRID} units)" : "grid off";
        }
        if (ctrl && input.GetKeyDown(Key.Z)) Say(shift ? (_editor.Redo() ? "redone" : "nothing to redo") : (_editor.Undo() ? "undone" : "nothing to undo"));
        if (ctrl && input.GetKeyDown(Key.Y)) Say(_editor.Redo() ? "redone" : "nothing to redo");
        if (ctrl && input.GetKeyDown(Key.D) && selected != null) Say("copied as " + _editor.Duplicate(selected));
        if (ctrl && input.GetKeyDown(Key.E))
        {
            // The findings are checked before the form opens, so nobody fills it in for a level
            // that would not be accepted. The path must be known too, since ExportForm lists the
            // packs already in it.
            if (PacksFolder == null) Say("there is no data folder to export to");
            else if (!_editor.CanPlay) Say($"{_editor.Findings.Count} findings: fix them to export the level");
            else
            {
                _export = ExportForm.Open(_editor.Document, PacksFolder);
                Say(ExportForm.HELP);
            }
            return;
        }
        // Save's result tells a draft from a playable level: true means it was written but still
        // has findings.
        if (ctrl && input.GetKeyDown(Key.S))
            Say(_editor.Save() ? $"saved as a draft: {_editor.Findings.Count} findings to fix before it can be played" : "saved");
        // Needs a field row to be chosen. Without one, Ctrl+Delete falls through to the branch
        // below and deletes the whole object.
        if (ctrl && input.GetKeyDown(Key.Delete) && selected != null && _field >= 0 && _field < Fields(selected).Count)
        {
            // Ctrl+Delete on a field: its component goes, not the object.
            var row = Fields(selected)[_field];
            // The row's Component is an index into the object's component list. Those after the
            // removed one move down, so the chosen row is cleared next.
            _editor.RemoveComponent(selected, row.Component);
            _field = -1;
            Say($"took {row.ComponentName} out of {selected}");
        }
        else if ((input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Back)) && selected != null)
        {
            _editor.Delete(selected);
            Say("deleted " + selected);
        }
        if (!ctrl && input.GetKeyDown(Key.R))
        {
            Recording = !Recording;
            Say(Recording ? "the next play's taps become the level's solution" : "not recording");
        }
        if (input.GetKeyDown(Key.F5)) Play();
        if (input.GetKeyDown(Key.Tab) && selected != null)
        {
            // The fields, then the row that adds a component.
            var rows = Fields(selected);
            var count = rows.Count + (CanAddTo(selected) ? 1 : 0);
            // Steps round all rows. With three fields and the adding row, count is 4: Tab goes
            // from -1 to 0 and from 3 back to 0, while Shift+Tab goes from -1 or 0 to 3.
            _field = count == 0 ? -1 : shift ? (_field <= 0 ? count - 1 : _field - 1) : (_field + 1) % count;
            if (_field >= 0 && _field < rows.Count)
            {
                var row = rows[_field];
                Say(row.Kind == FieldKind.Bare ? $"{row.ComponentName}: no fields (Ctrl+Delete takes it out)" : $"field {row.ComponentName}.{row.Name} ({KindText(row)})");
                Log.Info($"editor: field {row.Name}");
            }
            else if (_field >= 0) Say("Enter, then the component's type, adds a component");
        }
        var step = shift ? 10 : 1;
        // Opposite keys pressed in one frame cancel out to 0. These are key-down events, so
        // holding an arrow does not go on nudging.
        var dx = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        var dy = (input.GetKeyDown(Key.Up) ? 1 : 0) - (input.GetKeyDown(Key.Down) ? 1 : 0);
        if (selected == null) return;
        var fields = Fields(selected);
        // The index just past the last field is the adding row. Both this branch and the one for
        // fields return, so the arrows do not move the object while a row is chosen.
        if (_field == fields.Count && CanAddTo(selected))
        {
            if (input.GetKeyDown(Key.Enter))
            {
                // Component -1 with the field ADD marks this typing as a new component; EndTyping
                // looks at the field name to tell the two apart.
                _typing = new Typing(selected, -1, ADD, true, new StringBuilder());
                Say("type the component's type (as the scene files name it): Enter adds it, Esc leaves it");
            }
            return;
        }
        if (_field >= 0 && _field < fields.Count)
        {
            var f = fields[_field];
            // One press changes the number by 0.1, or by 1 with Shift. A field left at its default
            // counts from 0, whatever the component's own default is. FormatNumber keeps repeated
            // steps from gathering digits such as 0.30000000000000004.
            if (dx != 0 && f.Kind == FieldKind.Number) _editor.SetField(selected, f.Component, f.Name, EditJson.FormatNumber((f.Number ?? 0) + dx * step * 0.1));
            if (input.GetKeyDown(Key.Enter))
            {
                switch (f.Kind)
                {
                    // An unset switch holds "(default)", which is not "true", so the first Enter
                    // writes true.
                    case FieldKind.Switch: _editor.SetField(selected, f.Component, f.Name, f.Value == "true" ? "false" : "true"); break;
                    case FieldKind.Choice:
                        var names = Enum.GetNames(f.Type);
                        // A value that is not among the names gives -1, so the first Enter picks
                        // name 0; after the last name it goes round to the first.
                        var at = Array.IndexOf(names, f.Value.Trim('"'));
                        _editor.SetField(selected, f.Component, f.Name, EditJson.Quote(names[(at + 1) % names.Length]));
                        break;
                    case FieldKind.Picture:
                        // Null means there is no picture to step to, and Enter then changes
                        // nothing.
                        if (NextPicture(f) is { } next)
                        {
                            _editor.SetField(selected, f.Component, f.Name, $"{{\"asset\": {EditJson.Quote(next)}}}");
                            Say($"{f.Name}: {next}");
                        }
                        break;
                    case FieldKind.Reference:
                        // Press finishes this when the target is clicked.
                        _picking = (selected, f.Component, f.Name);
                        Say($"click the object {f.Name} should point at (Esc: no change)");
                        break;
                    case FieldKind.Text or FieldKind.Number or FieldKind.Other:
                        var text = f.Kind == FieldKind.Text;
                        // A text is edited without its quotes and escapes, other kinds as their
                        // raw JSON, and an unset field starts empty. A stored value that is not a
                        // valid JSON string is offered as it stands.
                        var start = f.Value == "(default)" ? "" : text ? Unquoted(f.Value) ?? f.Value : f.Value;
                        _typing = new Typing(selected, f.Component, f.Name, text, new StringBuilder(start.Length > MAX_TYPED ? start[..MAX_TYPED] : start));
                        Say(text ? $"type the text of {f.Name}: Enter keeps it, Esc leaves it"
                            : $"type {f.Name} as JSON ({KindText(f)}): Enter keeps it, Esc leaves it, empty is the default");
                        break;
                }
            }
            return;
        }
        if (dx != 0 || dy != 0)
        {
            var at = LevelEditor.PositionOf(_editor.Get(selected).Node);
            // One grid step per press, or ten with Shift, from the position the document holds
            // now.
            _editor.Move(selected, at.X + dx * LevelEditor.GRID * step, at.Y + dy * LevelEditor.GRID * step);
        }
    }

    /// <summary>Backspace takes the last character off, Enter keeps the value (or says why not, and typing goes on), Esc leaves it.</summary>
    private void TypeInto(InputState input)
    {
        var t = _typing!;
        if (input.GetKeyDown(Key.Escape))
        {
            _typing = null;
            Say($"{t.Field}: no change");
            return;
        }
        // Backspace is handled before the new text, so when both come in one frame it removes an
        // older character and not one just typed.
        if (Backspace(input)) TakeLast(t.Buffer);
        var typed = input.TypedText;
        // Cuts the input to the room left: with 4090 characters in the buffer, 6 of 10 new ones
        // are kept. The buffer starts no longer than MAX_TYPED, so the room is not negative.
        if (typed.Length > MAX_TYPED - t.Buffer.Length) typed = typed[..(MAX_TYPED - t.Buffer.Length)];
        t.Buffer.Append(typed);
        // Last, so that characters arriving in the same frame as Enter are part of the value.
        if (input.GetKeyDown(Key.Enter)) EndTyping();
    }

    // ---- export ----

    private ExportForm? _export;

    /// <summary>What the last export wrote, shown in the bottom bar.</summary>
    public string? LastExport { get; private set; }

    /// <summary>The export form's rows as shown (null when it is closed), for the tests to read.</summary>
    public ExportForm? Export => _export;

    /// <summary>
    /// The export form: the pack's id, name, author and version and the level's name in it, each typed into; the id
    /// row's Left/Right step through the packs already in the data folder's "packs" (the level is then added to that
    /// pack, whose name, author and version come up) and a new pack of the level's own name.
    /// </summary>
    public sealed class ExportForm
    {
        public const string HELP = "Export: type into a row, Tab/Up/Down: next row, Left/Right on the id: a pack already there or a new one, Enter: export, Esc: leave";
        /// <summary>
        /// One label for each row, in the order of the constants below. Values is made from it and
        /// its length is the number of rows, so labels and constants must change together.
        /// </summary>
        public static readonly string[] LABELS = ["Pack id", "Pack name", "Author", "Version", "Level"];
        public const int ID = 0, NAME = 1, AUTHOR = 2, VERSION = 3, LEVEL = 4;

        private readonly string _packs;
        private readonly string _ownId, _ownName;
        /// <summary>
        /// 0 for a new pack, else the place in Existing plus one. Typing into the id row does not
        /// change it, so Left and Right go on from the last choice made.
        /// </summary>
        private int _choice;

        private ExportForm(string packs, string ownId, string ownName, IReadOnlyList<(string Id, Packs.PackManifest? Manifest)> existing)
        {
            _packs = packs;
            _ownId = ownId;
            _ownName = ownName;
            Existing = existing;
        }

        public StringBuilder[] Values { get; } = LABELS.Select(_ => new StringBuilder()).ToArray();
        public int Row { get; set; }
        public IReadOnlyList<(string Id, Packs.PackManifest? Manifest)> Existing { get; }

        public string this[int row] => Values[row].ToString();

        public static ExportForm Open(LevelDocument doc, string packsFolder)
        {
            var form = new ExportForm(packsFolder, PackIdOf(doc.Name), doc.Name, LevelEditor.PacksIn(packsFolder));
            // FindIndex gives -1 when no pack has the level's own id, and adding one makes that
            // choice 0, a new pack. A match at place 2 becomes choice 3.
            form.Choose(form.Existing.ToList().FindIndex(p => p.Id == form._ownId) + 1);
            // Set here and not in Choose, so that stepping through the packs keeps the level name
            // the user typed.
            form.Set(LEVEL, doc.Name);
            return form;
        }

        /// <summary>0 is a new pack of the level's own name; 1.. the packs already there.</summary>
        public void Choose(int choice)
        {
            // Wraps both ways. With two packs there are three choices: -1 becomes (-1 + 3) % 3 =
            // 2, and 3 becomes 0. The added count is needed because % keeps the sign of a negative
            // number. What was typed in the first four rows is replaced.
            _choice = ((choice % (Existing.Count + 1)) + Existing.Count + 1) % (Existing.Count + 1);
            if (_choice == 0)
            {
                Set(ID, _ownId);
                Set(NAME, _ownName);
                Set(AUTHOR, "anonymous");
                Set(VERSION, "1");
                return;
            }
            var (id, manifest) = Existing[_choice - 1];
            Set(ID, id);
            // The manifest of a listed pack may be null; the id then serves as its name, beside
            // the same author and version a new pack starts with.
            Set(NAME, manifest?.Name ?? id);
            Set(AUTHOR, manifest?.Author ?? "anonymous");
            Set(VERSION, manifest?.Version ?? "1");
        }

        public void Step(int by) => Choose(_choice + by);

        private void Set(int row, string value) => Values[row].Clear().Append(value);

        /// <summary>Whether the id names a pack already there (the level is added to it).</summary>
        public bool AddsToExisting => Existing.Any(p => p.Id == this[ID]);

        public override string ToString()
        {
            var text = new StringBuilder("Export as a pack into\n").Append(_packs).Append("\n\n");
            // The chosen row has ">" before it and "|" at the end of its value as the caret;
            // typing goes on at the end.
            for (var i = 0; i < LABELS.Length; i++)
                text.Append(i == Row ? "> " : "   ").Append(LABELS[i]).Append(": ").Append(Values[i]).Append(i == Row ? "|" : "").Append('\n');
            text.Append('\n').Append(AddsToExisting ? $"The level is added to the pack '{this[ID]}' already there." : "A new pack is written.").Append('\n');
            if (Existing.Count > 0) text.Append("Packs there (Left/Right on the id): ").Append(string.Join(", ", Existing.Select(p => p.Id))).Append('\n');
            text.Append("\nEnter: export   Esc: leave   Tab: next row");
            return text.ToString();
        }
    }

    private void ExportKeys(InputState input, bool shift)
    {
        var form = _export!;
        if (input.GetKeyDown(Key.Escape))
        {
            _export = null;
            Say("not exported");
            return;
        }
        // Shift+Tab adds 4, which is one step back among the five rows: (0 + 4) % 5 = 4. Down goes
        // forward whether or not Shift is held.
        if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Down)) form.Row = (form.Row + (shift && input.GetKeyDown(Key.Tab) ? ExportForm.LABELS.Length - 1 : 1)) % ExportForm.LABELS.Length;
        if (input.GetKeyDown(Key.Up)) form.Row = (form.Row + ExportForm.LABELS.Length - 1) % ExportForm.LABELS.Length;
        // On the other rows Left and Right do nothing, since text is only added or removed at its
        // end.
        if (form.Row == ExportForm.ID && (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right))) form.Step(input.GetKeyDown(Key.Right) ? 1 : -1);
        var value = form.Values[form.Row];
        if (Backspace(input)) TakeLast(value);
        var typed = input.TypedText;
        // A value put in by Choose or Open may already be longer than MAX_TEXT, so the room left
        // is held at 0 or above; a negative length would throw here.
        if (typed.Length > Packs.PackManifest.MAX_TEXT - value.Length) typed = typed[..Math.Max(0, Packs.PackManifest.MAX_TEXT - value.Length)];
        value.Append(typed);
        if (!input.GetKeyDown(Key.Enter)) return;
        ExportNow();
    }

    /// <summary>Exports as the form says; a refusal keeps the form open with the reason along the top.</summary>
    private void ExportNow()
    {
        var form = _export!;
        // The level list is left empty: the level's name goes to Export on its own, and the
        // manifest that comes back has the pack's full list.
        var manifest = new Packs.PackManifest(form[ExportForm.ID].Trim(), form[ExportForm.NAME].Trim(), form[ExportForm.AUTHOR].Trim(), form[ExportForm.VERSION].Trim(), []);
        var result = _editor.Export(PacksFolder!, manifest, form[ExportForm.LEVEL].Trim());
        // Reached only when Export did not throw. An EditorException leaves from the call above
        // and is shown by OnFrame, with _export still set and so the form still open.
        _export = null;
        // Replaced is asked first, because taking the place of a level with the same name is the
        // more telling result; neither flag means a new pack.
        var how = result.Replaced ? "put in place of its namesake in" : result.Added ? "added to" : "exported as";
        LastExport = $"{form[ExportForm.LEVEL].Trim()} {how} the pack '{result.Manifest.Id}' ({result.Manifest.Levels.Count} {(result.Manifest.Levels.Count == 1 ? "level" : "levels")}): wrote {result.Folder}";
        Say(LastExport);
    }

    /// <summary>Frames Backspace has been held: held past <see cref="REPEAT_AFTER"/> it takes a character every <see cref="REPEAT_EVERY"/>.</summary>
    private int _backHeld;
    /// <summary>
    /// Counted in frames, not in time, so the repeat is quicker at a higher frame rate.
    /// </summary>
    private const int REPEAT_AFTER = 30, REPEAT_EVERY = 3;

    private bool Backspace(InputState input)
    {
        // The press itself takes one character. While the key is held the count rises each frame,
        // and true comes again at 30, 33, 36 and so on. Call it once per frame, or the count runs
        // too fast.
        if (input.GetKeyDown(Key.Back))
        {
            _backHeld = 0;
            return true;
        }
        if (!input.GetKey(Key.Back)) return false;
        _backHeld++;
        return _backHeld >= REPEAT_AFTER && (_backHeld - REPEAT_AFTER) % REPEAT_EVERY == 0;
    }

    /// <summary>Takes the last character off (a surrogate pair whole).</summary>
    private static void TakeLast(StringBuilder text)
    {
        // A character outside the basic plane takes two places, a high and then a low surrogate;
        // removing one of them would leave half a character behind.
        if (text.Length > 0) text.Length -= text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
    }

    /// <summary>Sets the typed value; a refusal leaves the typing as it is, so it can be put right.</summary>
    private void EndTyping()
    {
        var t = _typing!;
        var value = t.Buffer.ToString();
        if (t.Field == ADD)
        {
            // Throws when the type is refused, before _typing is cleared, so the name typed stays
            // on screen to be corrected.
            _editor.AddComponent(t.Path, value.Trim());
            _typing = null;
            // Puts the mark on the adding row again, now one component further down, so that Enter
            // can add another.
            _field = Fields(t.Path).Count;
            Say($"added {value.Trim()} to {t.Path}");
            return;
        }
        // A text is quoted as typed, so an empty one is stored as "". Other kinds are trimmed and
        // passed on as JSON, and there an empty value becomes null, which takes the field back to
        // its default.
        string? json = t.Text ? EditJson.Quote(value) : value.Trim().Length == 0 ? null : value.Trim();
        _editor.SetFieldTyped(t.Path, t.Component, t.Field, json);
        _typing = null;
        // Shortens just the message, to 57 characters and three dots; the stored value is whole.
        Say(json == null ? $"{t.Field}: back to its default" : $"{t.Field} = {(json.Length > 60 ? json[..57] + "..." : json)}");
    }

    /// <summary>
    /// Returns null when the input is not valid JSON or not a string, where EditJson.Unquote would
    /// cut off the first and last characters unseen. The caller then falls back to the raw text.
    /// </summary>
    private static string? Unquoted(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.String ? doc.RootElement.GetString() : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private void Mouse(InputState input, Vector2 screen, Vector2 world, bool ctrl)
    {
        // The export form takes the keys only; the level stays as it is under it.
        if (_export != null) return;
        // A click anywhere while a field is typed into keeps the value first (or ends the typing with why it could not).
        if (_typing != null && (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(2)))
        {
            try
            {
                // If the value is refused, the exception passes through Mouse to OnFrame and this
                // click does nothing more. The finally still ends the typing, unlike Enter, which
                // lets it go on.
                EndTyping();
            }
            finally
            {
                _typing = null;
            }
        }
        var scroll = input.ScrollDelta;
        if (scroll != 0 && !OverChrome(screen))
        {
            var before = world;
            // Each notch multiplies the visible height by 0.88: size 10 becomes 8.8 after one step
            // in and about 11.4 after one step out. The clamp keeps it between 1 and 40.
            _camera.OrthographicSize = Math.Clamp(_camera.OrthographicSize * MathF.Pow(0.88f, scroll), 1f, 40f);
            var after = ToWorld(screen);
            // Moves the camera by what the zoom shifted the point under the pointer, so that point
            // stays where it was and the world position worked out earlier still holds for the
            // rest of the frame.
            _camera.Transform.Position += new Vector3(before - after, 0);
        }
        // Checked before Press, so Space with the left button pans and does not select. The return
        // keeps the button from also starting an object drag.
        if (input.GetMouseButtonDown(2) || (input.GetMouseButtonDown(0) && input.GetKey(Key.Space)))
        {
            _drag = Drag.Pan;
            _dragStartScreen = screen;
            _startCamera = new Vector2(_camera.Transform.Position.X, _camera.Transform.Position.Y);
            return;
        }
        if (_drag == Drag.Pan)
        {
            // The orthographic size is half the visible height, so size 5.4 on 1080 pixels gives
            // 0.01 units per pixel. The camera goes against the pointer, from where it stood at
            // the start, so no rounding builds up.
            var perPixel = 2 * _camera.OrthographicSize / Screen.Of(Runtime).Height;
            var to = _startCamera - (screen - _dragStartScreen) * perPixel;
            _camera.Transform.Position = new Vector3(to, _camera.Transform.Position.Z);
            if (input.GetMouseButtonUp(2) || input.GetMouseButtonUp(0)) _drag = Drag.None;
            return;
        }
        if (input.GetMouseButtonDown(0)) Press(screen, world, ctrl);
        else if (input.GetMouseButton(0) && _drag != Drag.None) Hold(screen, world);
        // Separate from the test above, so a press and a release reported in one frame are both
        // handled, in that order.
        if (input.GetMouseButtonUp(0)) Release(screen, world);
    }

    /// <summary>
    /// Asks from the top layer down: palette, finding rows, the rest of the chrome, the selection's
    /// handles, the play frame, and last the objects. The first to match takes the click. The
    /// palette and the findings must come before OverChrome, which covers them as well.
    /// </summary>
    private void Press(Vector2 screen, Vector2 world, bool ctrl)
    {
        _dragStartScreen = screen;
        _dragStartWorld = world;
        _dragMoved = false;
        if (PaletteAt(screen) is { } entry)
        {
            _drag = Drag.Place;
            _dragEntry = entry;
            Say($"drop the {entry.Label.ToLowerInvariant()} where it goes");
            return;
        }
        // A click on a finding is complete at the press and leaves no drag, so the release does
        // nothing.
        if (FindingAt(screen) is { } finding)
        {
            _drag = Drag.None;
            if (_editor.ObjectOf(finding) is { } owner)
            {
                _editor.Select(owner);
                _field = -1;
                Say("selected " + owner + ": " + finding.Message);
            }
            else Say("the level as a whole: " + finding.Message);
            return;
        }
        if (OverChrome(screen))
        {
            _drag = Drag.None;
            return;
        }
        if (_editor.Selected is { } sel && BoundsOfPath(sel) is var (min, max))
        {
            if (Near(screen, TurnHandleAt(min, max)))
            {
                _drag = Drag.Turn;
                var centre = (min + max) / 2;
                // Remembers the pointer's angle about the middle in degrees, and the object's
                // rotation. Release adds just the change in angle, so the object does not jump to
                // the pointer.
                _startAngle = MathF.Atan2(world.Y - centre.Y, world.X - centre.X) * 180 / MathF.PI;
                _startRotation = RotationOf(_editor.Get(sel).Node);
                return;
            }
            if (Near(screen, ToScreen(max)))
            {
                _drag = Drag.Scale;
                _startScale = ScaleOf(_editor.Get(sel).Node);
                _grab = (min + max) / 2;
                return;
            }
        }
        // Passed over while a reference is being picked, so a click near the frame still reaches
        // the object under it.
        if (_picking == null && _editor.PlayRect is var (pmin, pmax))
        {
            for (var i = 0; i < 4; i++)
            {
                if (!Near(screen, ToScreen(CornerOf(pmin, pmax, i)))) continue;
                _drag = Drag.FrameCorner;
                _corner = i;
                _frameStart = (pmin, pmax);
                Say("drag the corner of the rectangle of play");
                return;
            }
            if (Near(screen, FrameTabAt(pmin, pmax)))
            {
                _drag = Drag.Frame;
                _frameStart = (pmin, pmax);
                // The camera holds the rectangle and the level's background colour: its fields come up in the panel.
                _editor.Select(_editor.CameraObject!.Path);
                _field = -1;
                Say("the camera: drag to move the rectangle of play; its fields are on the right");
                return;
            }
        }
        var hit = HitTest(world, deep: ctrl);
        if (_picking is { } pick)
        {
            // Cleared before the result is known: a click on an empty place ends the pick as well
            // and leaves the field unchanged.
            _picking = null;
            if (hit == null) { Say("no object there: the reference is unchanged"); return; }
            _editor.SetReference(pick.Path, pick.Component, pick.Field, hit);
            Say($"{pick.Field} points at {hit}");
            return;
        }
        // No hit gives null, which clears the selection. The field row is reset with it, because
        // its index belonged to the previous object.
        _editor.Select(hit);
        _field = -1;
        if (hit == null)
        {
            _drag = Drag.None;
            return;
        }
        _drag = Drag.Move;
        // Keeps the distance from the object's position to the pointer, so an object taken by its
        // edge does not snap its middle to the pointer when it is dropped.
        _grab = world - LevelEditor.PositionOf(_editor.Get(hit).Node);
    }

    private void Hold(Vector2 screen, Vector2 world)
    {
        // Marks the drag as real after 3 pixels. The document is not changed while the button is
        // held; Release makes the one change, so a drag is one edit.
        if (!_dragMoved && Vector2.Distance(screen, _dragStartScreen) < 3) return;
        _dragMoved = true;

    }

    private void Release(Vector2 screen, Vector2 world)
    {
        var drag = _drag;
        // Cleared before anything else, so the drag is over whichever branch returns or throws.
        _drag = Drag.None;
        // The window may report the press and the release without a held frame between them.
        if (Vector2.Distance(screen, _dragStartScreen) >= 3) _dragMoved = true;
        if (drag == Drag.Place && _dragEntry != null)
        {
            // Covers a plain click on a palette cell too: its release is still over the palette,
            // and nothing is placed.
            if (OverChrome(screen)) { Say("dropped back on the palette: nothing placed"); return; }
            Say("placed " + _editor.Place(_dragEntry.Id, world.X, world.Y));
            return;
        }
        if (drag is Drag.Frame or Drag.FrameCorner)
        {
            if (!_dragMoved) return;
            var (a, b) = FramePreview(world, drag);
            _editor.SetPlayRect(a, b);
            // Reads the rectangle back from the editor, so the message gives what was stored and
            // not what was asked for.
            var (nmin, nmax) = _editor.PlayRect!.Value;
            Say(string.Create(CultureInfo.InvariantCulture, $"the rectangle of play: {nmin.X:0.##}, {nmin.Y:0.##} to {nmax.X:0.##}, {nmax.Y:0.##} ({nmax.X - nmin.X:0.##} × {nmax.Y - nmin.Y:0.##} units)"));
            return;
        }
        // A press and release in one place ends here, having done no more than select.
        if (!_dragMoved || _editor.Selected is not { } sel) return;
        switch (drag)
        {
            case Drag.Move:
                var to = world - _grab;
                _editor.Move(sel, to.X, to.Y);
                Say($"moved {sel}");
                break;
            case Drag.Turn when BoundsOfPath(sel) is var (min, max):
                var centre = (min + max) / 2;
                var angle = MathF.Atan2(world.Y - centre.Y, world.X - centre.X) * 180 / MathF.PI;
                // Start rotation plus the change in angle: an object at 30 degrees, taken at 90
                // and let go at 135, ends at 75.
                _editor.Rotate(sel, _startRotation + angle - _startAngle);
                Say($"turned {sel}");
                break;
            case Drag.Scale:
                var from = Vector2.Distance(_dragStartWorld, _grab);
                // The ratio of the pointer's distances from the middle now and at the press. A
                // start almost on the middle would divide by nearly zero, so the factor is then 1.
                var factor = from > 1e-3f ? Vector2.Distance(world, _grab) / from : 1;
                // With the grid on the factor goes in quarters and not below 0.25: 1.3 becomes
                // 1.25, and 0.05 becomes 0.25. The factor is rounded, not the resulting scale;
                // both axes get the same one, so the proportions hold.
                var snapped = _editor.Snap ? MathF.Max(0.25f, MathF.Round(factor * 4) / 4) : factor;
                _editor.Scale(sel, _startScale.X * snapped, _startScale.Y * snapped);
                Say($"scaled {sel}");
                break;
        }
    }

    private void Play()
    {
        if (!_editor.CanPlay)
        {
            Say($"{_editor.Findings.Count} findings: fix them to play the level");
            return;
        }
        if (Player == null)
        {
            Say("playing is not available here");
            return;
        }
        if (_playing) return;
        // Player either returns the outcome at once or returns null, meaning that the play goes on
        // in another window and Poll will report it.
        var outcome = Player(_editor, Recording);
        if (outcome == null)
        {
            _playing = true;
            Say("playing in the game's window: close it or reach the result to come back");
            return;
        }
        Played(outcome);
    }

    private void Played(PlayOutcome outcome)
    {
        _playing = false;
        // Recording counts for a single play, so it is switched off before the outcome is looked
        // at, also when the play was neither won nor lost.
        var record = Recording;
        Recording = false;
        if (record && outcome.Recorded != null && outcome.Result is Runner.LevelResult.Won or Runner.LevelResult.Failed)
        {
            // A win is the level's solution; a loss is kept as one more failure script, which the checks expect to lose.
            var name = outcome.Result == Runner.LevelResult.Won ? "solution" : _editor.FreeFailureName();
            // Gives the path of the file written, of which the message shows the name. The
            // difficulty is measured again after this, since the recording it rests on may be new.
            var kept = _editor.KeepRecording(name);
            Say($"{ResultText(outcome.Result)}: its taps are kept as {Path.GetFileName(kept)}");
            _editor.MeasureDifficulty();
        }
        else Say($"played: {ResultText(outcome.Result)}");
    }

    private static string ResultText(Runner.LevelResult result) => result switch
    {
        Runner.LevelResult.Won => "won",
        Runner.LevelResult.Failed => "lost",
        Runner.LevelResult.Undecided => "neither won nor lost",
        _ => "could not be played",
    };

    /// <summary>
    /// Shows the text and logs it. Refusals caught in OnFrame set Status directly and so do not
    /// pass through here.
    /// </summary>
    private void Say(string text)
    {
        Status = text;
        Log.Info("editor: " + text);
    }

    // ---- drawing the chrome ----

    /// <summary>Shows the whole level (19.2 × 10.8 units about the origin) in the room between the palette, the panel and the bars.</summary>
    public void FitView()
    {
        // Set before the check for room, so OnFrame asks for the fit once and does not undo the
        // user's zoom later.
        _fitted = true;
        var s = Screen.Of(Runtime);
        var unit = s.Height / Canvas.REFERENCE_HEIGHT;
        var freeW = s.Width - (PALETTE_WIDTH + PANEL_WIDTH) * unit;
        var freeH = s.Height - (44 + 230) * unit;
        if (freeW < 50 || freeH < 50) return;
        // World units per pixel that each direction needs for the level plus 0.4 units of margin.
        // Taking the larger makes both fit, with space to spare in the other direction.
        var perPixel = MathF.Max(19.6f / freeW, 11.2f / freeH);
        _camera.OrthographicSize = s.Height * perPixel / 2;
        // The panel is 300 units wider than the palette, so the middle of the free space lies 150
        // canvas units left of the screen's middle; moving the camera right by as much puts the
        // origin there. The bottom bar is taller than the top one, so the camera goes down in the
        // same way.
        var dx = (PANEL_WIDTH - PALETTE_WIDTH) / 2 * unit * perPixel;
        var dy = (230 - 44) / 2f * unit * perPixel;
        _camera.Transform.Position = new Vector3(dx, -dy, _camera.Transform.Position.Z);
    }

    private void LayOutPalette()
    {
        var s = Screen.Of(Runtime);
        var unit = s.Height / Canvas.REFERENCE_HEIGHT; // pixels per canvas unit
        var perPixel = 2 * _camera.OrthographicSize / s.Height;
        var width = PALETTE_WIDTH * unit;
        var backCentre = ToWorld(new Vector2(width / 2, s.Height / 2f));
        _paletteBack.Transform.Position = new Vector3(backCentre, 0);
        _paletteBack.Transform.LocalScale = new Vector3(width * perPixel, s.Height * perPixel, 1);
        for (var i = 0; i < _palette.Count; i++)
        {
            var (_, picture, centre, size, scale) = _palette[i];
            var cell = CellCentre(i);
            // Scales the longer side to 70 canvas units on screen. With 1 pixel per canvas unit
            // and 0.01 world units per pixel, a picture 2 units long gets 100 * 0.7 * 0.01 / 2 =
            // 0.35.
            var fit = CELL * 0.7f * unit * perPixel / size;
            picture.Transform.LocalScale = new Vector3(scale.X * fit, scale.Y * fit, 1);
            // The middle's offset shrinks with the picture, so it is scaled by the same factor
            // before it is taken off; a picture whose pivot is off centre still sits in the middle
            // of its cell.
            var at = ToWorld(cell) - centre * fit;
            picture.Transform.Position = new Vector3(at, 0);
        }
    }

    /// <summary>
    /// Two columns 100 wide and rows 70 high, filled from the top left. Index 3 is column 1, row 1:
    /// 160 units from the left and 159 from the top. Screen y grows upwards, hence the subtraction
    /// from the height.
    /// </summary>
    private Vector2 CellCentre(int index)
    {
        var s = Screen.Of(Runtime);
        var unit = s.Height / Canvas.REFERENCE_HEIGHT;
        var col = index % 2;
        var row = index / 2;
        return new Vector2((10 + CELL / 2 + col * CELL) * unit, s.Height - (54 + CELL * 0.35f + row * CELL * 0.7f) * unit);
    }

    private PaletteEntry? PaletteAt(Vector2 screen)
    {
        var unit = Screen.Of(Runtime).Height / Canvas.REFERENCE_HEIGHT;
        for (var i = 0; i < _palette.Count; i++)
        {
            var c = CellCentre(i);
            // Half a cell to each side, from the same centre the picture is drawn at, so the cells
            // leave no gaps between them. On a shared edge the lower index wins.
            if (MathF.Abs(screen.X - c.X) <= CELL / 2 * unit && MathF.Abs(screen.Y - c.Y) <= CELL * 0.35f * unit) return _palette[i].Entry;
        }
        return null;
    }

    /// <summary>The screen point of the bottom bar's finding row <paramref name="index"/> (tests click it as a player would).</summary>
    public Vector2 ScreenPointOfFinding(int index)
    {
        var s = Screen.Of(Runtime);
        var unit = s.Height / Canvas.REFERENCE_HEIGHT;
        return new Vector2((PALETTE_WIDTH + 60) * unit, (BAR - 8 - ROW * (index + 1.5f)) * unit);
    }

    private ContentError? FindingAt(Vector2 screen)
    {
        var s = Screen.Of(Runtime);
        var unit = s.Height / Canvas.REFERENCE_HEIGHT;
        if (screen.X < PALETTE_WIDTH * unit || screen.X > s.Width - PANEL_WIDTH * unit) return null;
        // Distance down from the first line of text. The heading gives index -1 and anything above
        // the bar a lower one, so both fail the range test; so does a row with no finding in it.
        var fromTop = (BAR - 8) * unit - screen.Y;
        var index = (int)MathF.Floor(fromTop / (ROW * unit)) - 1;
        return index >= 0 && index < FINDING_ROWS && index < _editor.Findings.Count ? _editor.Findings[index] : null;
    }

    /// <summary>The palette, the panel, the bars: places where a click does not reach the level.</summary>
    private bool OverChrome(Vector2 screen)
    {
        var s = Screen.Of(Runtime);
        var unit = s.Height / Canvas.REFERENCE_HEIGHT;
        // The same widths and heights as the chrome built in BuildChrome, turned into pixels.
        return screen.X < PALETTE_WIDTH * unit || screen.X > s.Width - PANEL_WIDTH * unit || screen.Y > s.Height - 44 * unit ||
               (screen.Y < 230 * unit);
    }

    private void UpdateSelection()
    {
        // Null with nothing selected and also when the selected object draws nothing; the outline
        // and handles are hidden in both cases, and Press offers no handles then either.
        var box = _editor.Selected is { } sel ? BoundsOfPath(sel) : null;
        foreach (var o in _outline) o.SceneObject.SetActive(box != null);
        _turnHandle.SceneObject.SetActive(box != null);
        _scaleHandle.SceneObject.SetActive(box != null);
        if (box is not var (min, max)) return;
        // World units per pixel. Sizes multiplied by it stay the same on screen at any zoom.
        var px = 2 * _camera.OrthographicSize / Screen.Of(Runtime).Height;
        var line = 2.5f * px;
        PlaceSides(_outline, min, max, line);
        var h = HANDLE_PIXELS * px;
        Place(_turnHandle, ToWorld(TurnHandleAt(min, max)), new Vector2(h, h));
        // Turned by 45 degrees, so it shows as a diamond and can be told from the upright scale
        // handle.
        _turnHandle.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Sits on the top right corner, the point Press tests for a scale.
        Place(_scaleHandle, max, new Vector2(h, h));
    }

    /// <summary>The level's rectangle of play as a green frame: its corners resize it, the tab above its top edge moves it.</summary>
    private void UpdateFrame()
    {
        var rect = _editor.PlayRect;
        foreach (var r in _frame.Concat(_frameCorners).Append(_frameTab)) r.SceneObject.SetActive(rect != null);
        // Cleared first, so it is null in a frame where there is no rectangle to show.
        PlayFrameShown = null;
        if (rect is not var (pmin, pmax)) return;
        // Waits for a real move, as Release does, so a click on a corner does not make the frame
        // jump to the pointer. Release uses the same FramePreview, so the frame lands where it was
        // shown.
        if (_drag is Drag.Frame or Drag.FrameCorner && _dragMoved) (pmin, pmax) = FramePreview(_pointerWorld, _drag);
        PlayFrameShown = (pmin, pmax);
        var px = 2 * _camera.OrthographicSize / Screen.Of(Runtime).Height;
        var line = 2f * px;
        PlaceSides(_frame, pmin, pmax, line);
        var h = HANDLE_PIXELS * px;
        for (var i = 0; i < 4; i++) Place(_frameCorners[i], CornerOf(pmin, pmax, i), new Vector2(h * 0.8f, h * 0.8f));
        Place(_frameTab, ToWorld(FrameTabAt(pmin, pmax)), new Vector2(h * 2.4f, h * 1.1f));
    }

    /// <summary>The rectangle of play as it would be if the drag ended at <paramref name="world"/>.</summary>
    private (Vector2 Min, Vector2 Max) FramePreview(Vector2 world, Drag drag)
    {
        var (min, max) = _frameStart;
        if (drag == Drag.Frame)
        {
            var d = world - _dragStartWorld;
            // Rounds the shift and not the corners, so a rectangle that lies off the grid keeps
            // its offset from it, and its size does not change.
            if (_editor.Snap) d = new Vector2(MathF.Round(d.X / LevelEditor.GRID) * LevelEditor.GRID, MathF.Round(d.Y / LevelEditor.GRID) * LevelEditor.GRID);
            return (min + d, max + d);
        }
        // Two steps on among the four corners is the one across: dragging corner 1, bottom right,
        // holds corner 3, top left. Taking the minimum and maximum afterwards keeps the rectangle
        // in order when the pointer crosses over.
        var opposite = CornerOf(min, max, (_corner + 2) % 4);
        return (Vector2.Min(opposite, world), Vector2.Max(opposite, world));
    }

    /// <summary>Corner 0 bottom-left, 1 bottom-right, 2 top-right, 3 top-left.</summary>
    private static Vector2 CornerOf(Vector2 min, Vector2 max, int i) => i switch
    {
        0 => min,
        1 => new Vector2(max.X, min.Y),
        2 => max,
        _ => new Vector2(min.X, max.Y),
    };

    /// <summary>
    /// A screen point, 15 percent along the top edge and 16 canvas units above it. The turn handle
    /// stands over the middle, so the two stay apart when the boxes coincide, unless they are very
    /// small on screen.
    /// </summary>
    private Vector2 FrameTabAt(Vector2 min, Vector2 max) =>
        ToScreen(new Vector2(min.X + (max.X - min.X) * 0.15f, max.Y)) + new Vector2(0, 16 * Screen.Of(Runtime).Height / Canvas.REFERENCE_HEIGHT);

    /// <summary>The rectangle of play as the frame shows it this frame (during a drag, where the drag would put it).</summary>
    public (Vector2 Min, Vector2 Max)? PlayFrameShown { get; private set; }

    /// <summary>The screen point of a corner of the rectangle of play (0 bottom-left, 1 bottom-right, 2 top-right, 3 top-left).</summary>
    public Vector2? PlayCorner(int i) => _editor.PlayRect is var (min, max) ? ToScreen(CornerOf(min, max, i)) : null;

    /// <summary>The screen point of the tab that moves the rectangle of play.</summary>
    public Vector2? PlayTab => _editor.PlayRect is var (min, max) ? FrameTabAt(min, max) : null;

    /// <summary>
    /// A screen point, so the distance of 28 canvas units above the box does not change with the
    /// zoom. Drawing, the press test and the TurnHandle property all take it from here.
    /// </summary>
    private Vector2 TurnHandleAt(Vector2 min, Vector2 max) => ToScreen(new Vector2((min.X + max.X) / 2, max.Y)) + new Vector2(0, 28 * Screen.Of(Runtime).Height / Canvas.REFERENCE_HEIGHT);

    /// <summary>Lays four bars along the sides of the box from <paramref name="min"/> to <paramref name="max"/>: bottom, top, left, right.</summary>
    private static void PlaceSides(List<SpriteRenderer> sides, Vector2 min, Vector2 max, float line)
    {
        Place(sides[0], new Vector2((min.X + max.X) / 2, min.Y), new Vector2(max.X - min.X, line));
        Place(sides[1], new Vector2((min.X + max.X) / 2, max.Y), new Vector2(max.X - min.X, line));
        Place(sides[2], new Vector2(min.X, (min.Y + max.Y) / 2), new Vector2(line, max.Y - min.Y));
        Place(sides[3], new Vector2(max.X, (min.Y + max.Y) / 2), new Vector2(line, max.Y - min.Y));
    }

    private static void Place(SpriteRenderer r, Vector2 centre, Vector2 size)
    {
        r.SceneObject.Transform.Position = new Vector3(centre, 0);
        // World size and scale are the same number because SQUARE is one unit wide with its pivot
        // in the middle, and because WorldBox gives these objects no parent.
        r.SceneObject.Transform.LocalScale = new Vector3(size, 1);
    }

    private static bool Near(Vector2 screen, Vector2 other) => Vector2.Distance(screen, other) <= HANDLE_PIXELS;

    /// <summary>
    /// Writes all the labels again each frame from the editor's state, so no action has to remember
    /// to update a text.
    /// </summary>
    private void UpdateTexts()
    {
        var doc = _editor.Document;
        var head = $"{doc.Name}{(doc.InPack ? $" (pack {Path.GetFileName(doc.Root)})" : "")}{(_editor.Changed ? " *" : "")}   grid {(_editor.Snap ? "on" : "off")}   {(Recording ? "* recording the next play   " : "")}";
        _status.Text = head + Status;

        var panel = new StringBuilder();
        if (_export != null) panel.Append(_export);
        else if (_editor.Selected is { } sel && doc.Find(sel) is { } obj)
        {
            var fields = Fields(sel);
            panel.Append(sel).Append('\n');
            var p = LevelEditor.PositionOf(obj.Node);
            var sc = ScaleOf(obj.Node);
            panel.Append(CultureInfo.InvariantCulture, $"position {p.X:0.##}, {p.Y:0.##}   turn {RotationOf(obj.Node):0.#}°   scale {sc.X:0.##}, {sc.Y:0.##}\n");
            var comp = -1;
            for (var i = 0; i < fields.Count; i++)
            {
                var f = fields[i];
                // Fields lists the rows by component, so a change of index marks where a new
                // heading belongs.
                if (f.Component != comp)
                {
                    comp = f.Component;
                    panel.Append('\n').Append(f.ComponentName).Append('\n');
                }
                var mark = i == _field ? "> " : "   ";
                var value = f.Value.Length > 38 ? f.Value[..35] + "..." : f.Value;
                if (i == _field && _typing is { } t && t.Path == sel && t.Field == f.Name && t.Component == f.Component)
                {
                    var typed = t.Buffer.ToString();
                    // The caret is at the end, so a long text shows its last 41 characters after
                    // three dots, where a value at rest shows its first 35.
                    value = (typed.Length > 44 ? "..." + typed[^41..] : typed) + "|";
                }
                if (f.Kind == FieldKind.Bare) panel.Append(mark).Append("(no fields)\n");
                else panel.Append(mark).Append(f.Name).Append(" = ").Append(value).Append("   (").Append(KindText(f)).Append(")\n");
            }
            if (CanAddTo(sel))
            {
                var adding = _typing is { Field: ADD } a && a.Path == sel;
                panel.Append('\n').Append(_field == fields.Count ? "> " : "   ").Append("+ add a component")
                    .Append(adding ? ": " + _typing!.Buffer + "|" : "   (Enter, then its type; Ctrl+Delete on a field takes its component out)").Append('\n');
            }
            foreach (var finding in _editor.FindingsOf(sel)) panel.Append("\n! ").Append(finding.Field.Length > 0 ? finding.Field + ": " : "").Append(finding.Message);
        }
        else panel.Append("Nothing selected: click an object of the level,\nor drag one in from the palette.\n\nF1: the keys");
        _panel.Text = panel.ToString();

        _findingsHead.Text = _editor.Findings.Count == 0 ? "No findings: the level can be played (F5)."
            : string.Create(CultureInfo.InvariantCulture, $"{_editor.Findings.Count} findings (a draft can be saved, not played; click one to select its object):");
        for (var i = 0; i < FINDING_ROWS; i++)
        {
            var f = i < _editor.Findings.Count ? _editor.Findings[i] : null;
            // Rows past the last finding are emptied, or they would keep showing one that has been
            // put right. A finding with no object is listed under "level".
            _findingRows[i].Text = f == null ? "" : "  " + (_editor.ObjectOf(f) ?? "level") + ": " + (f.Field.Length > 0 ? f.Field + ": " : "") + f.Message;
        }
        var bottom = new StringBuilder();
        if (LastExport != null) bottom.Append(LastExport).Append('\n');
        if (_editor.Measuring) bottom.Append("Difficulty: measuring the recorded solution...\n");
        else if (_editor.Difficulty is { } difficulty) bottom.Append("Difficulty: ").Append(difficulty).Append('\n');
        else if (_editor.DifficultyFault is { } fault) bottom.Append("Difficulty: not measured: ").Append(fault).Append('\n');
        if (_editor.LastPlay is { } play)
        {
            bottom.Append(CultureInfo.InvariantCulture, $"Last play: {ResultText(play.Result)}; trace:\n");
            // The trace's last lines fill what the export and the difficulty leave of the bar.
            var room = Math.Max(2, (_editor.Findings.Count == 0 ? 8 : 4) - bottom.ToString().Count(c => c == '\n') - (_editor.Difficulty != null ? 1 : 0));
            // Touch lines are dropped before the last ones are taken, so they do not use up the
            // room. With no findings, a one-line difficulty and the heading above, the room is 8 -
            // 2 - 1 = 5 lines; it does not go below 2.
            foreach (var line in play.Trace.Where(l => !l.Contains("\"touch ", StringComparison.Ordinal)).TakeLast(room)) bottom.Append("  ").Append(TraceText(line)).Append('\n');
        }
        _bottom.Text = bottom.ToString();
        // The plays' text starts under the findings shown, so with none it has the bar's whole height.
        var rows = Math.Min(FINDING_ROWS, _editor.Findings.Count) + 1;
        var place = _bottom.SceneObject.GetComponent<RectTransform>()!;
        // The heading is always there, so with two findings three rows are passed: 8 + 3 * 24 = 80
        // units from the top of the bar.
        place.AnchoredPosition = new Vector2(0, -8 - ROW * rows);
        place.SizeDelta = new Vector2(-24, -16 - ROW * rows);
    }

    /// <summary>A trace line as "5.32 s  Cat0 state walk".</summary>
    public static string TraceText(string line)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(line);
            var r = json.RootElement;
            // The value may be missing and is then left empty; without a time, subject or event
            // the line cannot be put this way and is returned as it came.
            return string.Create(CultureInfo.InvariantCulture, $"{r.GetProperty("time").GetDouble():0.00} s  {r.GetProperty("subject").GetString()} {r.GetProperty("event").GetString()} {(r.TryGetProperty("value", out var v) ? v.ToString() : "")}");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return line;
        }
    }

    // ---- fields ----

    /// <summary>What a field is; <see cref="Bare"/> is the one row of a component that has no fields.</summary>
    public enum FieldKind { Number, Switch, Text, Choice, Reference, Picture, Other, Bare }

    /// <summary>
    /// Component is the index in the object's component list, as the editor's calls take it. Value
    /// is the raw JSON from the file or "(default)" when the field is not set, and Number is null
    /// unless that value is a number.
    /// </summary>
    public sealed record FieldRow(int Component, string ComponentName, string Name, Type Type, FieldKind Kind, string Value, double? Number);

    /// <summary>The scene fields of the object's components: every one the component has, with what the file sets.</summary>
    public IReadOnlyList<FieldRow> Fields(string path)
    {
        var rows = new List<FieldRow>();
        var comps = _editor.Get(path).Components.ToList();
        for (var i = 0; i < comps.Count; i++)
        {
            var name = comps[i].TextOf("type") ?? "?";
            var type = _editor.ComponentType(comps[i]);
            var set = comps[i]["fields"] as EditObject;
            // A type the editor does not know gives no rows, but its index is still used up, so
            // the rows after it point at the right component.
            if (type == null) continue;
            // A component without fields still gets a row, so it is seen and can be taken out.
            if (!SceneMembers.Of(type).Any()) rows.Add(new FieldRow(i, name, "", type, FieldKind.Bare, "", null));
            foreach (var m in SceneMembers.Of(type))
            {
                var value = set?[m.Name];
                var kind = KindOf(m.Type);
                // Keys compares with this same text to start an unset field empty, so the two must
                // be changed together.
                var raw = value?.ToString() ?? "(default)";
                rows.Add(new FieldRow(i, name, m.Name, m.Type, kind, raw, value is EditScalar { Number: { } n } ? n : null));
            }
        }
        return rows;
    }

    /// <summary>The next picture of the same family ("bg_level0" → "bg_level1", "ball_13" → "ball_15"), round to the first.</summary>
    private string? NextPicture(FieldRow f)
    {
        if (_assets is not AssetStore store) return null;
        // Only an object value can name an asset. Anything else, "(default)" included, is replaced
        // by {} because ParseValue would throw on it, and the lookup then gives null.
        var current = (EditJson.ParseValue(f.Value.StartsWith('{') ? f.Value : "{}") as EditObject)?.TextOf("asset");
        if (current == null) return null;
        var cut = current.LastIndexOf('_');
        // The family is the name up to and including its last underscore, so "ball_13" gives
        // "ball_"; without one, the digits at the end are taken off, so "cat12" gives "cat". An
        // underscore in first place does not count.
        var family = cut > 0 ? current[..(cut + 1)] : current.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        var names = store.NamesOf(f.Type).Where(n => n.StartsWith(family, StringComparison.Ordinal)).ToList();
        if (names.Count < 2) return null;
        var at = names.IndexOf(current);
        // Goes in the order NamesOf gives. A current name that is not in the list gives -1 and so
        // leads to the first.
        return names[(at + 1) % names.Count];
    }

    /// <summary>
    /// Decides how Enter edits the field. Types not named here, other number types among them,
    /// become Other and are typed as JSON.
    /// </summary>
    private static FieldKind KindOf(Type t)
    {
        if (t == typeof(bool)) return FieldKind.Switch;
        if (t == typeof(string)) return FieldKind.Text;
        if (t.IsEnum) return FieldKind.Choice;
        if (t == typeof(float) || t == typeof(double) || t == typeof(int)) return FieldKind.Number;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return FieldKind.Reference;
        if (t == typeof(Sprite) || t == typeof(Quillbee.Engine.Clips.VectorClipData)) return FieldKind.Picture;
        return FieldKind.Other;
    }

    private static string KindText(FieldRow f) => f.Kind switch
    {
        FieldKind.Number => "number",
        FieldKind.Switch => "switch",
        FieldKind.Text => "text",
        FieldKind.Choice => "choice",
        FieldKind.Reference => "reference to " + f.Type.Name,
        FieldKind.Picture => "picture",
        FieldKind.Bare => "no fields",
        _ => f.Type.Name,
    };

    // ---- geometry ----

    private Vector2 ToWorld(Vector2 screen)
    {
        var w = _camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    private Vector2 ToScreen(Vector2 world)
    {
        var s = _camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where the object is drawn on screen, in world units; null when nothing of it is drawn.</summary>
    public (Vector2 Min, Vector2 Max)? BoundsOfPath(string path) =>
        _byPath.TryGetValue(path, out var shown) && BoundsOf(shown) is var (min, max) && max.X >= min.X ? (min, max) : null;

    /// <summary>The screen point of an object's middle (for tests that click it as a player would).</summary>
    public Vector2? ScreenPointOf(string path) => BoundsOfPath(path) is var (min, max) ? ToScreen((min + max) / 2) : null;

    /// <summary>The screen point of a palette entry's cell.</summary>
    public Vector2? ScreenPointOfPalette(string id)
    {
        var i = _palette.FindIndex(p => p.Entry.Id == id);
        return i < 0 ? null : CellCentre(i);
    }

    public Vector2 ScreenPointOfWorld(Vector2 world) => ToScreen(world);

    public Vector2? TurnHandle => _editor.Selected is { } s && BoundsOfPath(s) is var (min, max) ? TurnHandleAt(min, max) : null;

    public Vector2? ScaleHandle => _editor.Selected is { } s && BoundsOfPath(s) is var (_, max) ? ToScreen(max) : null;

    /// <summary>
    /// Draws the object and its children into a sink that only measures, so the box follows what is
    /// really drawn. Inactive parts do not count. With nothing drawn, Min stays above Max, which
    /// BoundsOfPath turns into null.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) BoundsOf(SceneObject shown)
    {
        var sink = new BoundsSink();
        foreach (var r in shown.GetComponentsInChildren<Renderer>())
            if (r.SceneObject.ActiveInHierarchy) r.Draw(sink);
        return (sink.Min, sink.Max);
    }

    /// <summary>
    /// Of the boxes that hold the point, the smallest wins, so a ball can be clicked in front of a
    /// background that covers the screen. Without deep, parts below the top level are passed over;
    /// with it, a part beats its parent, whose box includes it.
    /// </summary>
    private string? HitTest(Vector2 world, bool deep)
    {
        string? best = null;
        var bestArea = float.MaxValue;
        foreach (var (path, _) in _byPath)
        {
            var obj = _editor.Document.Find(path);
            // Collider marks are in the index but not in the document, so they are passed over
            // here; a click on one still reaches its owner, whose box includes the mark.
            if (obj == null || (!deep && obj.Depth != 0)) continue;
            if (BoundsOfPath(path) is not var (min, max)) continue;
            if (world.X < min.X || world.X > max.X || world.Y < min.Y || world.Y > max.Y) continue;
            var area = (max.X - min.X) * (max.Y - min.Y);
            if (area < bestArea)
            {
                bestArea = area;
                best = path;
            }
        }
        return best;
    }

    /// <summary>
    /// Accepts both ways a rotation may be written: a single number, or three, of which the last is
    /// the turn in the plane. Anything else counts as 0.
    /// </summary>
    private static float RotationOf(EditObject node) =>
        node["transform"] is EditObject t ? t["rotation"] switch
        {
            EditScalar { Number: { } z } => (float)z,
            EditArray { Count: 3 } a when a[2] is EditScalar { Number: { } z } => (float)z,
            _ => 0,
        } : 0;

    /// <summary>
    /// A missing or too short scale counts as 1 by 1, the size an object has without one.
    /// </summary>
    private static Vector2 ScaleOf(EditObject node) =>
        node["transform"] is EditObject t && t["scale"] is EditArray s && s.Count >= 2 ? new Vector2(Num(s[0]), Num(s[1])) : Vector2.One;

    /// <summary>
    /// Makes the object without a parent, which Place relies on when it writes world sizes into the
    /// local scale.
    /// </summary>
    private SpriteRenderer WorldBox(string name, Color color, string layer, int order)
    {
        var o = Runtime.CreateObject(name);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SQUARE;
        r.Color = color;
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    private RectTransform Rect(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size) =>
        UiLayout.Rect(Runtime, parent, name, min, max, pivot, at, size);

    private TextLabel Label(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size, float fontSize)
    {
        var label = Rect(parent, name, min, max, pivot, at, size).SceneObject.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = new Color(0.93f, 0.94f, 0.96f);
        label.Wrap = true;
        return label;
    }

    /// <summary>Collects where sprites would be drawn, as a box in world units.</summary>
    private sealed class BoundsSink : IDrawSink
    {
        /// <summary>
        /// Starts the wrong way round, so the first point drawn sets both ends.
        /// </summary>
        public Vector2 Min = new(float.MaxValue), Max = new(float.MinValue);

        public void DrawSprite(Sprite sprite, in Matrix4x4 world, Color tint)
        {
            // Pixels over pixels per unit give the size in units, and the pivot is a fraction of
            // it: 200 by 100 pixels at 100 per unit with the pivot in the middle run from (-1,
            // -0.5) to (1, 0.5).
            var w = sprite.Rect.Width / sprite.PixelsPerUnit;
            var h = sprite.Rect.Height / sprite.PixelsPerUnit;
            var x0 = -sprite.Pivot.X * w;
            var y0 = -sprite.Pivot.Y * h;
            // All four corners are needed, because once the sprite is turned or mirrored any of
            // them may be the outermost.
            foreach (var c in new[] { new Vector2(x0, y0), new Vector2(x0 + w, y0), new Vector2(x0, y0 + h), new Vector2(x0 + w, y0 + h) })
            {
                var p = Vector3.Transform(new Vector3(c, 0), world);
                Min = Vector2.Min(Min, new Vector2(p.X, p.Y));
                Max = Vector2.Max(Max, new Vector2(p.X, p.Y));
            }
        }
    }
}
