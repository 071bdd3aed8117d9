/*
 * Builds a complete demo screen in code, so that tests can render and inspect a realistic mix of
 * controls. Build creates the canvas, adds the controls from top to bottom, places most of them
 * with Top and returns them in a Refs object. The list at the bottom gets its rows from a
 * RowSource, which answers the list's questions about count and height and fills cells made from
 * its own row template.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform;

/// <summary>A demo canvas with the common pieces: texts in two sizes, a button, a slider, a toggle, an input field and a scrolled list.</summary>
public static class UiDemo
{
    /// <summary>
    /// The members are required, so a control added here will not compile until Build fills it in.
    /// </summary>
    public sealed class Refs
    {
        public required Canvas Canvas { get; init; }
        public required Text Title { get; init; }
        public required Text Body { get; init; }
        public required Button Button { get; init; }
        public required Slider Slider { get; init; }
        public required Toggle Toggle { get; init; }
        public required InputField Input { get; init; }
        public required RecyclingScrollList List { get; init; }
        public required RowSource Rows { get; init; }
    }

    /// <summary>Rows "Song 1", "Song 2"... of 150 canvas units, every fifth one taller.</summary>
    public sealed class RowSource : IRecyclingListDelegate
    {
        /// <summary>
        /// Writable, so the number of rows can differ from the default; the list learns it through
        /// GetNumberOfCells.
        /// </summary>
        public int Count = 200;
        public readonly Prefab Template;

        public RowSource()
        {
            // The row is described by a function rather than a ready object, so each run of it
            // builds a separate row with its own background and label.
            Template = new Prefab("Row", () =>
            {
                var go = new GameObject("Row", new RectTransform());
                var cell = go.AddComponent<DemoRow>();
                var bg = UIFactory.CreatePanel(go.transform, "Background", new Color(1, 1, 1, 0.10f), new Vector2(100, 100), 32);
                bg.rectTransform.Stretch(24, 8, 24, 8);
                // Keeps the decorative background from catching presses meant for what lies behind
                // it.
                bg.raycastTarget = false;
                var label = UIFactory.CreateText(go.transform, "Label", "", 40, Color.white, TextAnchor.MiddleLeft);
                label.rectTransform.Stretch(64, 0, 64, 0);
                // Stored on the cell so that GetCellView can change the text without searching the
                // row's children.
                cell.Label = label;
                return go;
            });
        }

        public int GetNumberOfCells(RecyclingScrollList list) => Count;
        /// <summary>
        /// Data indexes start at 0 while titles start at 1, so index 4, shown as "Song 5", is the
        /// first row with a height of 200.
        /// </summary>
        public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => dataIndex % 5 == 4 ? 200 : 150;

        /// <summary>
        /// A dequeued cell may have shown another row before, so the text has to be written on
        /// every call. The cast to a non-null Label relies on the template having set it.
        /// </summary>
        public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
        {
            var cell = list.DequeueCell<DemoRow>(Template);
            cell.Label!.text = $"Song {dataIndex + 1}";
            return cell;
        }
    }

    public sealed class DemoRow : RecyclingCell
    {
        public Text? Label;
    }

    /// <summary>Builds the demo under a new root canvas (1080 × 1920 reference, matching the width).</summary>
    public static Refs Build(float match = 0f)
    {
        // A match of 0 scales by the window's width and 1 by its height, which landscape tests
        // pass to keep the full 1920 units of height.
        var canvas = UIFactory.CreateCanvas("DemoCanvas", 0, new Vector2(1080, 1920), match);
        var root = canvas.transform;

        // Created first because later siblings are drawn over earlier ones.
        var bg = UIFactory.CreateImage(root, "Background", Color.white, null,
            SpriteFactory.VerticalGradient(Color.Hex("#1B1440"), Color.Hex("#0E3C78")));
        bg.rectTransform.Stretch();
        // The background covers the whole canvas, so as a raycast target it would make every point
        // count as UI.
        bg.raycastTarget = false;

        var title = UIFactory.CreateText(root, "Title", "Lumaret", 64, Color.white, TextAnchor.MiddleCenter, new Vector2(1000, 90), Font.Bold);
        Top(title.rectTransform, 140);

        var body = UIFactory.CreateText(root, "Body",
            "Tiles scroll down four lanes in time with the song. Tap them as they reach the bottom of the screen.",
            40, new Color(1, 1, 1, 0.7f), TextAnchor.UpperCenter, new Vector2(920, 160));
        Top(body.rectTransform, 260);

        var button = UIFactory.CreateButton(root, "PlayButton", "Play", new Vector2(520, 120), Color.Hex("#34E0FF"), Color.Hex("#12121C"), 48);
        Top(button.rectTransform(), 470);

        var slider = UIFactory.CreateSlider(root, "Volume", new Vector2(760, 28), new Color(1, 1, 1, 0.14f), Color.Hex("#FF4FA3"), Color.white);
        // The slider keeps its default range of 0 to 1, so this is 60 percent.
        slider.value = 0.6f;
        Top((RectTransform)slider.transform, 600);

        var toggle = UIFactory.CreateToggle(root, "Vibrate", "Vibration", 64, new Color(1, 1, 1, 0.14f), Color.Hex("#3DDC97"), Color.white);
        toggle.isOn = true;
        Top((RectTransform)toggle.transform, 700);

        var input = UIFactory.CreateInputField(root, "Search", new Vector2(760, 100), "Search songs", 40,
            new Color(1, 1, 1, 0.14f), Color.white, new Color(1, 1, 1, 0.45f));
        input.SetTextWithoutNotify("Moonlight");
        Top((RectTransform)input.transform, 810);

        var rows = new RowSource();
        var list = UIFactory.CreateRecyclingList(root, "Songs", new Vector2(1000, 900), rows);
        list.spacing = 12;
        var lrt = (RectTransform)list.transform;
        // Anchored by its bottom edge, 60 units above the canvas bottom. With 1920 units of height
        // its top lies 960 below the upper edge, clear of the input field, which ends at 860.
        lrt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1000, 900), new Vector2(0, 60));
        // Spacing and size are set before the reload so the rows are laid out with them, and the
        // scroll position comes after it because the reload starts from the top.
        list.ReloadData(0f);
        list.ScrollPosition = 700;

        return new Refs { Canvas = canvas, Title = title, Body = body, Button = button, Slider = slider, Toggle = toggle, Input = input, List = list, Rows = rows };
    }

    /// <summary>
    /// A method, not a property, so it is called with parentheses. The cast throws if the button
    /// does not sit on a RectTransform.
    /// </summary>
    private static RectTransform rectTransform(this Button b) => (RectTransform)b.transform;

    /// <summary>Anchors a rect to the top centre, its centre <paramref name="fromTop"/> units below the top edge.</summary>
    private static void Top(RectTransform rt, float fromTop)
    {
        // Set writes the size along with the anchors, so the present size is read first and passed
        // back unchanged.
        var size = rt.sizeDelta;
        // Y points up, hence the minus sign: 140 on a canvas 1920 high puts the centre at 1780.
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), size, new Vector2(0, -fromTop));
    }
}
