/*
 * Compares what the UI shows, hits and lays out after a change with what a complete redo would
 * give. The main theory takes each name from Changes, and Run builds a Board, settles it, applies
 * the steps through Apply and takes a Picture before and after; this is done twice, once with the
 * EverythingChanged stage added, and the two results must match. Further tests count layout runs
 * per group, keep a pointer still while the hierarchy changes beneath it, and hold on to an
 * earlier frame's draw list. Each run has its own UiFixture, but Hover.Entered is static and has
 * to be cleared before use.
 */
using Brenmark.Assets;
using Brenmark.EventSystems;
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

/// <summary>
/// Layout, the canvas walk, drawing and raycasts are redone only when something they read changed. The
/// oracle for each change: the same UI, with the same history, in which the whole scene counts as changed
/// at the start of every frame, so that everything is laid out, walked, drawn and hit-tested each time.
/// </summary>
public class ChangeTrackingTests
{
    /// <summary>
    /// Three panels on a canvas: a vertical list that fits its height to three text rows (one row hidden
    /// until a case shows it), a grid of four images, and an image shaping a mask over a wider image.
    /// </summary>
    private sealed class Board
    {
        /// <summary>
        /// Sibling order follows creation order here: list, grid, then mask. Tests that pick draw
        /// items by index depend on it, so a new panel with an image belongs after the grid.
        /// </summary>
        public Board(UiFixture ui)
        {
            Ui = ui;
            // The height of 10 is only a starting value. The fitter below replaces it with the
            // preferred height of the active rows plus their gaps and padding: three rows have two
            // gaps of 4, so 8 units of spacing.
            var listObject = UiFixture.Node("list", ui.Root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 10), new Vector2(0, 1));
            List = (RectTransform)listObject.Transform;
            Group = listObject.AddComponent<VerticalLayoutGroup>();
            Group.Spacing = 4;
            Group.ChildControlHeight = true;
            Group.ChildForceExpandHeight = false;
            Group.Padding = new RectOffset(2, 2, 3, 3);
            Fitter = listObject.AddComponent<ContentSizeFitter>();
            Fitter.VerticalFit = FitMode.PreferredSize;
            for (var i = 0; i < 4; i++)
            {
                var row = UiFixture.Node("row" + i, List, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(280, 20));
                var text = row.AddComponent<Text>();
                text.Content = "row " + i;
                text.FontSize = 16;
                Rows.Add(text);
            }
            // The fourth row stays in Rows while hidden, so that "row shown" can switch it on
            // later. Until then it takes no part in the list's height.
            Rows[3].SceneObject.SetActive(false);

            var gridObject = UiFixture.Node("grid", ui.Root, Vector2.zero, Vector2.zero, new Vector2(500, 300), new Vector2(200, 200));
            Grid = gridObject.AddComponent<GridLayoutGroup>();
            // Three columns fit the 200 wide grid, as 3 * 60 + 2 * 5 = 190, so the fourth cell
            // starts a second line. Narrowing to 130 leaves room for two (125), and 90 wide cells
            // also give two (185), so both of those changes move cells to other places.
            Grid.CellSize = new Vector2(60, 40);
            Grid.Spacing = new Vector2(5, 5);
            for (var i = 0; i < 4; i++)
            {
                var cell = UiFixture.Node("cell" + i, gridObject.Transform, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(10, 10));
                Cells.Add(cell.AddComponent<Image>());
            }

            var maskObject = UiFixture.Node("mask", ui.Root, Vector2.zero, Vector2.zero, new Vector2(150, 450), new Vector2(100, 100));
            MaskImage = maskObject.AddComponent<Image>();
            MaskImage.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100);
            maskObject.AddComponent<Mask>();
            // At 160 wide over a mask of 100, at least 60 units of this image lie outside the
            // mask, so clipping has something to cut in every case that moves or tints it.
            Inside = UiFixture.Node("inside", maskObject.Transform, Vector2.zero, Vector2.zero, new Vector2(40, 50), new Vector2(160, 30)).AddComponent<Image>();
        }

        public UiFixture Ui { get; }
        public RectTransform List { get; }
        public VerticalLayoutGroup Group { get; }
        public ContentSizeFitter Fitter { get; }
        public GridLayoutGroup Grid { get; }
        public List<Text> Rows { get; } = [];
        public List<Image> Cells { get; } = [];
        public Image MaskImage { get; }
        public Image Inside { get; }
    }

    /// <summary>
    /// Each name must match a case in Apply, or the run throws. A "+" separates steps that are
    /// applied one frame apart, in the order written. "sprite destroyed" appears only after
    /// "sprite", because cell 0 has no sprite to destroy before that step.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "size", "anchor", "pivot", "text", "text in place", "font size", "wrap", "row shown", "row hidden", "moved to grid",
        "sibling order", "padding field", "spacing", "cell size", "grid narrowed", "group disabled", "fitter off", "component added",
        "destroyed", "screen", "scaler", "local scale", "colour", "fill", "sprite", "image type", "mask colour",
        "colour inside mask", "many looks", "many layout inputs",
        // placements alone: the moved subtrees are walked again in place and redrawn into the kept output
        "list moved", "grid moved", "inside nudged", "grid turned", "mask moved", "moved inside mask", "list moved+colour",
        "list moved+list moved+list moved", "list moved+text in place", "list moved+row hidden",
        // changes on consecutive frames, while layout of the first may still be settling
        "text+spacing", "text in place+colour", "text+row hidden", "cell size+text", "colour+size", "colour+sprite+sprite destroyed",
    ];

    /// <summary>
    /// Makes one step's change and runs no frame itself; Run does that afterwards. A new case has
    /// to alter something Picture records, since the theory also demands that the picture differs
    /// from the settled one.
    /// </summary>
    private static void Apply(string change, Board b)
    {
        switch (change)
        {
            case "size": b.Rows[1].RectTransform!.SizeDelta = new Vector2(200, 35); break;
            case "anchor": b.List.AnchorMin = b.List.AnchorMax = new Vector2(0.5f, 0.5f); break;
            case "pivot": b.List.Pivot = new Vector2(0.5f, 0.5f); break;
            case "text": b.Rows[0].Content = "a much longer first row that wraps onto further lines of the list"; break;
            // "row X" is as long as the "row 2" it replaces and still one line, so the list keeps
            // its height and the new contents are what must show.
            case "text in place": b.Rows[2].Content = "row X"; break;
            case "font size": b.Rows[2].FontSize = 30; break;
            // Unlike "text", this long content is set to overflow, so the row stays on one line
            // and its height must not grow as wrapped text would make it.
            case "wrap": b.Rows[0].Content = "a long row that would wrap but overflows instead"; b.Rows[0].HorizontalOverflow = HorizontalWrapMode.Overflow; break;
            case "row shown": b.Rows[3].SceneObject.SetActive(true); break;
            case "row hidden": b.Rows[1].SceneObject.SetActive(false); break;
            // Passing false keeps the row's local values rather than its world position. Two
            // groups are affected at once: the list loses a child and the grid gains a fifth.
            case "moved to grid": b.Rows[2].Transform.SetParent(b.Grid.Transform, false); break;
            case "sibling order": b.Rows[0].Transform.SetAsLastSibling(); break;
            // Writes into the offset object the group already holds. The group's own Padding
            // setter is not called, so the change has to be noticed by way of the offset itself.
            case "padding field": b.Group.Padding.Top = 25; break;
            case "spacing": b.Group.Spacing = 12; break;
            case "grid narrowed": ((RectTransform)b.Grid.Transform).SizeDelta = new Vector2(130, 200); break;
            case "cell size": b.Grid.CellSize = new Vector2(90, 30); break;
            // The group goes off first, because an enabled grid would put the cell back to its 60
            // by 40 size and the 33 by 33 given here would not last.
            case "group disabled": b.Grid.Enabled = false; b.Cells[0].RectTransform!.SizeDelta = new Vector2(33, 33); break;
            // With the fitter unconstrained the height of 50 stays; while it still fitted the
            // rows, it would overwrite that height.
            case "fitter off": b.Fitter.VerticalFit = FitMode.Unconstrained; b.List.SizeDelta = new Vector2(300, 50); break;
            case "component added": b.Rows[0].SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize; break;
            // The object is gone at once, yet Rows still holds its entry. A step that follows this
            // one in a combined name must not use Rows[1].
            case "destroyed": EngineObject.DestroyImmediate(b.Rows[1].SceneObject); break;
            case "screen": b.Ui.Backend.Resize(1024, 768); break;
            case "scaler": b.Ui.Scaler.ReferenceResolution = new Vector2(640, 360); break;
            case "local scale": b.Grid.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1); break;
            case "colour": b.Cells[2].Color = Color.red; break;
            // Filling a quarter of a 60 wide cell leaves 15 units of it, so the drawn quad changes
            // while the cell's rectangle does not.
            case "fill": b.Cells[3].Type = ImageType.Filled; b.Cells[3].FillMethod = FillMethod.Horizontal; b.Cells[3].FillAmount = 0.25f; break;
            case "sprite": b.Cells[0].Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new SpriteBorder(2, 2, 2, 2)); break;
            // Slicing needs a border to show, so the sprite comes with one: 2 pixels on each side
            // of an 8 by 8 sprite leave a 4 by 4 centre. The "sprite" case sets the same sprite
            // but leaves the image type alone.
            case "image type": b.Cells[0].Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new SpriteBorder(2, 2, 2, 2)); b.Cells[0].Type = ImageType.Sliced; break;
            // Relies on an earlier "sprite" step having given cell 0 its sprite. The image keeps
            // pointing at the destroyed object, and drawing has to react to that without any
            // setter being called.
            case "sprite destroyed": EngineObject.DestroyImmediate(b.Cells[0].Sprite!); break;
            case "list moved": b.List.AnchoredPosition += new Vector2(37, -11); break;
            case "grid moved": ((RectTransform)b.Grid.Transform).AnchoredPosition += new Vector2(-60, 25); break;
            // Moves the image through the plain transform position instead of AnchoredPosition, so
            // this route must be tracked as well.
            case "inside nudged": b.Inside.Transform.LocalPosition += new Vector3(3, 4, 0); break;
            case "grid turned": b.Grid.Transform.LocalRotation = Quaternion.Euler(0, 0, 30); break;
            case "mask moved": ((RectTransform)b.MaskImage.Transform).AnchoredPosition += new Vector2(20, 20); break;
            case "moved inside mask": ((RectTransform)b.Inside.Transform).AnchoredPosition += new Vector2(-30, 5); break;
            case "mask colour": b.MaskImage.Color = Color.red; break;
            case "colour inside mask": b.Inside.Color = Color.blue; break;
            case "many looks":
                // the first change is older than the memory of recent changes by the time the frame draws
                b.Cells[0].Color = Color.red;
                // Red alternates between 0 and 1, so each write differs from the one before and
                // counts as a change. The last one, i = 599, leaves (1, 0, 1, 1).
                for (var i = 0; i < 600; i++) b.Cells[1].Color = new Color(i % 2, 0, 1, 1);
                break;
            case "many layout inputs":
                b.Rows[0].Content = "a much longer first row that wraps onto further lines of the list";
                // The last pass, i = 600, sets the spacing back to 5, the value the board began
                // with. The grid therefore ends as it was, and only the row text, changed before
                // all these writes, can make the picture differ.
                for (var i = 0; i <= 600; i++) b.Grid.Spacing = new Vector2(5 + i % 2, 5);
                break;
            // A misspelled name in Changes fails here instead of passing as a change that did
            // nothing.
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>Every active rectangle of the canvas and every item drawn, in a form two runs can be compared by.</summary>
    private static List<string> Picture(UiFixture ui)
    {
        // Rectangles come first, in hierarchy order, then draw items in draw order. Since the
        // lists are compared in sequence, a wrong drawing order fails just as a wrong position
        // does.
        var lines = new List<string>();
        foreach (var rt in ui.CanvasObject.GetComponentsInChildren<RectTransform>())
            lines.Add($"{rt.Name} {rt.WorldRect}");
        foreach (var item in ui.Backend.LastFrame)
        {
            // Text is recorded line by line with its baseline, so a shifted or differently wrapped
            // line shows. A quad is recorded by two opposite corners with their texture
            // coordinates, its colour and its texture's width, which is left blank if it has no
            // texture.
            if (item.Kind == DrawItemKind.Text)
                lines.Add("text " + string.Join("|", item.Text!.Lines.Select(l => $"{l.Text}@{l.BaselineOrigin}")) + $" {item.Text.Size} {item.Text.Color}");
            else
                lines.Add($"{item.Kind} {item.Quad.P0} {item.Quad.P2} {item.Quad.Uv0} {item.Quad.Uv2} {item.Quad.Color} {item.Quad.Texture?.Width}");
        }
        return lines;
    }

    /// <summary>Marks the whole scene changed at the start of every frame: the UI then lays out, walks, draws and hit-tests everything, every frame.</summary>
    private sealed class EverythingChanged : IFrameStage
    {
        /// <summary>
        /// Events with order -1 puts the stage ahead of that step's ordinary work, so even the
        /// hit-testing of the same frame finds everything changed.
        /// </summary>
        public FrameStep Step => FrameStep.Events;
        public int Order => -1;

        public void Run(Engine engine)
        {
            // All four counters have to be touched. If one were left out, the reference run would
            // reuse kept work of that kind too, and an error there would appear in both runs and
            // go unseen.
            SceneVersion.Touch();
            SceneVersion.TouchLooks();
            SceneVersion.TouchLayoutInputs();
            SceneVersion.TouchDrawEpoch();
        }
    }

    /// <summary>Builds the board, lets it settle, makes the change and runs a few frames; the picture at the end.</summary>
    private static (List<string> Before, List<string> After) Run(string change, bool everyFrameInFull)
    {
        using var ui = new UiFixture(800, 600);
        // The stage is added before the board exists, so the reference run does everything in full
        // from its first frame, settling included.
        if (everyFrameInFull) ui.Engine.AddStage(new EverythingChanged());
        var board = new Board(ui);
        ui.Engine.RunFrames(5);
        var before = Picture(ui);
        // A name without "+" yields a single step. For "text+spacing" the run is 5 settling
        // frames, one after each of the two steps and 2 final ones, 9 in all, so the second change
        // arrives just one frame after the first.
        foreach (var part in change.Split('+'))
        {
            Apply(part, board);
            ui.Engine.RunFrames(1);
        }
        ui.Engine.RunFrames(2);
        return (before, Picture(ui));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_ui_settled_shows_as_when_everything_is_redone_every_frame(string change)
    {
        var tracked = Run(change, everyFrameInFull: false);
        var full = Run(change, everyFrameInFull: true);
        // Checking the settled state separately tells a fault in the first layout from one in
        // following the change.
        Assert.Equal(full.Before, tracked.Before);
        Assert.Equal(full.After, tracked.After);
        // Guards the case itself: a change that leaves the picture alone would satisfy the two
        // comparisons above without proving anything.
        Assert.NotEqual(tracked.Before, tracked.After);
    }

    [Fact]
    public void Static_frames_draw_the_same_items_and_a_later_change_still_shows()
    {
        using var ui = new UiFixture(800, 600);
        var b = new Board(ui);
        ui.Engine.RunFrames(2);
        var first = Picture(ui);
        // Nothing changes during these four frames, so each must give the same picture, whether
        // its items were rebuilt or handed out again.
        for (var i = 0; i < 4; i++)
        {
            ui.Engine.RunFrames(1);
            Assert.Equal(first, Picture(ui));
        }
        // after several frames handed out whole, a tint and a text still reach the draw list at once
        b.Cells[1].CrossFadeColor(Color.green);
        b.Rows[0].Content = "changed";
        ui.Engine.RunFrames(1);
        // The list draws text only, so the first quads are the grid's cells in order and quads[1]
        // belongs to Cells[1]. Its image is white, so the green tint comes out as plain green.
        var quads = ui.Backend.LastFrame.Where(i => i.Kind == DrawItemKind.Quad).ToList();
        Assert.Equal(Color.green, quads[1].Quad.Color);
        Assert.Contains(ui.Backend.LastFrame, i => i.Kind == DrawItemKind.Text && i.Text!.Lines[0].Text == "changed");
    }

    /// <summary>A group that places nothing and counts how often layout asked it to.</summary>
    private sealed class CountingGroup : LayoutGroup
    {
        /// <summary>
        /// Goes up once per SetLayout call. Tests compare it with a count taken after settling, so
        /// the number of runs settling itself needed does not matter.
        /// </summary>
        public int Runs { get; private set; }
        public override Vector2 PreferredSize => Vector2.zero;
        public override void SetLayout() => Runs++;
    }

    [Fact]
    public void A_change_lays_out_only_the_groups_that_depend_on_it()
    {
        using var ui = new UiFixture(800, 600);
        var panels = new List<(CountingGroup Group, Text Direct, Text Nested)>();
        // Each panel holds one text directly and another one level deeper, inside a cell. The
        // group measures its direct children, so the two texts should differ in whether they cause
        // a layout.
        for (var p = 0; p < 3; p++)
        {
            var panel = UiFixture.Box("panel" + p, ui.Root, new Vector2(p * 200 - 200, 0), new Vector2(180, 180));
            var group = panel.AddComponent<CountingGroup>();
            var direct = UiFixture.Box("direct", panel.Transform, Vector2.zero, new Vector2(100, 20)).AddComponent<Text>();
            var cell = UiFixture.Box("cell", panel.Transform, Vector2.zero, new Vector2(100, 20));
            var nested = UiFixture.Box("label", cell.Transform, Vector2.zero, new Vector2(100, 20)).AddComponent<Text>();
            panels.Add((group, direct, nested));
        }
        ui.Engine.RunFrames(2);
        // Takes a fresh array on each call, so the settled counts stay fixed while the groups go
        // on counting.
        int[] Runs() => [.. panels.Select(x => x.Group.Runs)];
        var settled = Runs();

        // a text the group measures lays out its panel alone; one inside a cell of it lays out nothing
        panels[1].Direct.Content = "changed";
        ui.Engine.RunFrames(1);
        Assert.Equal([settled[0], settled[1] + 1, settled[2]], Runs());
        panels[2].Nested.Content = "changed";
        panels[0].Group.ChildAlignment = TextAnchor.MiddleCenter;
        // Two frames are run, yet only panel 0 may gain, and by one: its alignment changed, the
        // nested text of panel 2 counts for nothing, and the second frame must not repeat the
        // layout.
        ui.Engine.RunFrames(2);
        Assert.Equal([settled[0] + 1, settled[1] + 1, settled[2]], Runs());

        // a panel's own rectangle, or a cell's inside it, lays out that panel; a hierarchy change lays out everything
        ((RectTransform)panels[2].Group.Transform).SizeDelta = new Vector2(170, 170);
        ((RectTransform)panels[1].Nested.Transform.Parent!).AnchoredPosition = new Vector2(3, 3);
        ui.Engine.RunFrames(1);
        // Expected counts add up over the whole test. Panel 1 now stands at two, its earlier text
        // plus the moved cell, and panel 2 gets its first for its own new size.
        Assert.Equal([settled[0] + 1, settled[1] + 2, settled[2] + 1], Runs());
        // The new box lies outside all three panels, but it changes the hierarchy, so each group
        // is laid out once more.
        UiFixture.Box("late", ui.Root, Vector2.zero, new Vector2(10, 10));
        ui.Engine.RunFrames(1);
        Assert.Equal([settled[0] + 2, settled[1] + 3, settled[2] + 2], Runs());
    }

    /// <summary>Records the names of the objects the pointer entered.</summary>
    private sealed class Hover : UIBehaviour, IPointerEnterHandler
    {
        /// <summary>
        /// Shared by all Hover components, so entries from different objects land in one list in
        /// the order they happened. It outlives a single test, hence the clearing before use.
        /// </summary>
        public static readonly List<string> Entered = [];

        public void OnPointerEnter(PointerEventData eventData) => Entered.Add(Name);
    }

    /// <summary>
    /// Pairs a change with the name of the object the pointer should be over afterwards; null means
    /// nothing is hit. "moved elsewhere" expects the same "over" as before, to show that an
    /// unrelated move does not disturb the hit.
    /// </summary>
    public static TheoryData<string, string?> PointerChanges() => new()
    {
        { "shown above", "top" },
        { "moved under", "mover" },
        { "moved away", "under" },
        { "moved elsewhere", "over" },
        { "grown under", "mover" },
        { "turned under", "mover" },
        { "raised", "under" },
        { "target off", "under" },
        { "hidden", "under" },
        { "destroyed", "under" },
        { "canvas disabled", null },
    };

    [Theory]
    [MemberData(nameof(PointerChanges))]
    public void A_resting_pointer_finds_what_the_hierarchy_put_under_it(string change, string? expected)
    {
        using var ui = new UiFixture(800, 600);
        // Three images share one spot, and the later sibling is in front. With "top" hidden,
        // "over" is hit and "under" is next in line. "mover" is created last, so it covers the
        // others wherever it reaches them.
        var under = ui.ImageAt("under", new Vector2(100, 100), new Vector2(80, 80));
        var over = ui.ImageAt("over", new Vector2(100, 100), new Vector2(80, 80));
        var top = ui.ImageAt("top", new Vector2(100, 100), new Vector2(80, 80));
        top.SceneObject.SetActive(false);
        var mover = ui.ImageAt("mover", new Vector2(400, 400), new Vector2(50, 50));
        ui.MoveTo(new Vector2(100, 100));
        ui.Engine.RunFrames(2);
        // Makes sure each case starts from "over"; otherwise a case expecting another object could
        // pass by accident.
        Assert.Same(over.SceneObject, ui.Ui.EventSystem.LeftPointer.PointerEnter);

        switch (change)
        {
            case "shown above": top.SceneObject.SetActive(true); break;
            case "moved under": ((RectTransform)mover.Transform).AnchoredPosition = new Vector2(100, 100); break;
            // Scaled by 20, the 50 wide image is 1000 wide around (400, 400). It reaches from -100
            // to 900 on both axes and so covers the pointer at (100, 100).
            case "grown under": mover.Transform.LocalScale = new Vector3(20, 20, 1); break;
            case "turned under":
                // a long thin bar along the diagonal: only its turned corners reach the point
                var bar = (RectTransform)mover.Transform;
                // The pointer is about 212 units from this centre along the diagonal, within the
                // bar's half length of 250. Unturned, the bar covers only heights 240 to 260 and
                // misses it.
                bar.AnchoredPosition = new Vector2(250, 250);
                bar.SizeDelta = new Vector2(500, 20);
                bar.LocalRotation = Quaternion.Euler(0, 0, 45);
                break;
            case "moved away": ((RectTransform)over.Transform).AnchoredPosition = new Vector2(300, 100); break;
            case "moved elsewhere": ((RectTransform)mover.Transform).AnchoredPosition = new Vector2(300, 300); break;
            case "raised": under.Transform.SetAsLastSibling(); break;
            // The image is still drawn in front but no longer takes hits, so the pointer falls
            // through to "under".
            case "target off": over.RaycastTarget = false; break;
            case "hidden": over.SceneObject.SetActive(false); break;
            case "destroyed": EngineObject.DestroyImmediate(over.SceneObject); break;
            case "canvas disabled": ui.Canvas.Enabled = false; break;
        }
        // the pointer does not move: the hit must still follow the change
        ui.Frame(i => i.MovePointer(new Vector2(100, 100)));
        ui.Engine.RunFrames(1);
        Assert.Equal(expected, ui.Ui.EventSystem.LeftPointer.PointerEnter?.Name);
    }

    [Fact]
    public void Enter_reaches_an_object_that_appears_under_a_resting_pointer()
    {
        // Entries left by an earlier use of the static list would break the exact comparison at
        // the end.
        Hover.Entered.Clear();
        using var ui = new UiFixture(800, 600);
        ui.ImageAt("base", new Vector2(100, 100), new Vector2(80, 80)).SceneObject.AddComponent<Hover>();
        ui.MoveTo(new Vector2(100, 100));
        var popup = ui.ImageAt("popup", new Vector2(100, 100), new Vector2(40, 40));
        popup.SceneObject.AddComponent<Hover>();
        ui.Engine.RunFrames(2);
        // The exact list also shows that neither object was entered twice while the pointer
        // rested.
        Assert.Equal(["base", "popup"], Hover.Entered);
    }

    [Fact]
    public void The_last_frame_copy_keeps_its_frame_after_later_frames()
    {
        using var ui = new UiFixture(800, 600);
        var image = ui.ImageAt("img", new Vector2(100, 100), new Vector2(50, 50));
        var label = UiFixture.Node("label", ui.Root, Vector2.zero, Vector2.zero, new Vector2(300, 300), new Vector2(120, 30)).AddComponent<Text>();
        label.Content = "first";
        ui.Frame();
        // Held across the later frames on purpose: the assertions below read this same list after
        // the label and image have changed.
        var first = ui.Backend.LastFrame;
        // The image was created first and is drawn first, so index 1 is the label's text.
        var firstLine = first[1].Text!.Lines[0];
        // the label keeps its run and gives it new contents: the copy of the earlier frame must not follow
        image.Color = Color.blue;
        ((RectTransform)label.Transform).AnchoredPosition = new Vector2(200, 200);
        ui.Engine.RunFrames(1);
        label.Content = "second";
        ui.Engine.RunFrames(2);
        Assert.Equal(Color.white, first[0].Quad.Color);
        Assert.Equal(firstLine, first[1].Text!.Lines[0]);
        Assert.Equal("first", firstLine.Text);
        var last = ui.Backend.LastFrame;
        Assert.Equal(Color.blue, last[0].Quad.Color);
        Assert.Equal("second", last[1].Text!.Lines[0].Text);
        // The label moved from (300, 300) to (200, 200), so its line starts exactly 100 lower on
        // both axes. This shows the move and the later text both arrived in the newest frame.
        Assert.Equal(firstLine.BaselineOrigin - new Vector2(100, 100), last[1].Text!.Lines[0].BaselineOrigin);
    }
}
