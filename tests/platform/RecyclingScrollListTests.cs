/*
 * Drives a RecyclingScrollList in a headless host and checks which rows get views, where they sit
 * and how positions behave. Make builds a list with a view 800 high over a Source, which answers
 * the list's questions about count, size and views and records what it was asked. A test sets up
 * the source and list, calls ReloadData to lay out the rows, then steps the host so that frames
 * pass. Most expected numbers follow from rows of 100 in that view.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Platform;

public class RecyclingScrollListTests
{
    private sealed class Row : RecyclingCell
    {
        /// <summary>
        /// Counts how often this view was handed out. A value above 1 proves reuse, since a freshly
        /// built view starts at 0.
        /// </summary>
        public int SetUps;
        public string Kind = "";
    }

    /// <summary>Rows of the given sizes; every tenth row can use a header template.</summary>
    private sealed class Source : IRecyclingListDelegate
    {
        public int Count;
        public Func<int, float> Size = _ => 100f;
        public bool Headers;
        /// <summary>
        /// Pairs of data and cell index in the order the list asked for them; in a looping list the
        /// two differ.
        /// </summary>
        public readonly List<(int data, int cell)> Asked = new();
        /// <summary>
        /// Counts views really constructed, across both templates. Dequeuing a recycled view leaves
        /// it alone, so it measures how well the pool works.
        /// </summary>
        public int Built;
        public readonly Prefab RowTemplate, HeaderTemplate;

        public Source(int count)
        {
            Count = count;
            RowTemplate = Template("Row");
            HeaderTemplate = Template("Header");
        }

        /// <summary>
        /// The factory runs when a new view is needed, not when the Prefab is made. It therefore
        /// reads and raises Built at that later moment.
        /// </summary>
        private Prefab Template(string kind) => new(kind, () =>
        {
            Built++;
            var go = new GameObject(kind, new RectTransform());
            go.AddComponent<Row>().Kind = kind;
            go.AddComponent<Image>();
            return go;
        });

        public int GetNumberOfCells(RecyclingScrollList list) => Count;
        public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => Size(dataIndex);

        public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
        {
            Asked.Add((dataIndex, cellIndex));
            // The template picks the pool as well as the look. With Headers on, data rows 0, 10,
            // 20 and so on take the header template.
            var cell = list.DequeueCell<Row>(Headers && dataIndex % 10 == 0 ? HeaderTemplate : RowTemplate);
            cell.SetUps++;
            return cell;
        }
    }

    /// <summary>
    /// Leaves ReloadData to the caller, so a test can still change sizes, spacing, count or
    /// snapping before the first layout. The look-ahead is the extra distance beyond the view in
    /// which rows already get views.
    /// </summary>
    private static (HeadlessHost host, RecyclingScrollList list, Source src) Make(int count, bool loop = false, float lookAhead = 200f)
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var src = new Source(count);
        var list = UIFactory.CreateRecyclingList(canvas.transform, "List", new Vector2(1000, 800), src);
        list.loop = loop;
        list.lookAhead = lookAhead;
        return (host, list, src);
    }

    private static IEnumerable<Row> Active(RecyclingScrollList list)
    {
        // Goes by cell index, not data index, so a looping list yields its repeated rows too. A
        // negative start index ends the loop at once, and cells without a view are skipped.
        for (int v = list.StartCellIndex; v >= 0 && v <= list.EndCellIndex; v++)
            if (list.GetCellViewAtCellIndex(v) is Row r) yield return r;
    }

    [Fact]
    public void A_thousand_rows_make_only_the_views_in_sight()
    {
        var (host, list, src) = Make(1000);
        list.ReloadData(0f);
        host.Step();
        Assert.Equal(1000, list.NumberOfCells);
        // Rows 0 to 9 fill the 1000 units exactly; the eleventh is row 10, which starts right on
        // the far edge and still counts.
        Assert.Equal(11, list.ActiveCellCount);   // 800 in view + 200 below, rows of 100
        // A step of 37 does not divide 100, so the view's edges meet the rows at many different
        // offsets.
        for (float p = 0; p <= list.ScrollSize; p += 37f)
        {
            list.ScrollPosition = p;
            host.Step();
        }
        list.NormalizedScrollPosition = 1f;
        host.Step();
        // Away from the ends, 200 + 800 + 200 covers 1200 units or twelve rows. One more touching
        // each edge gives the limit of 14, however far the list is scrolled.
        Assert.True(src.Built <= 14, $"built {src.Built} views");
        Assert.True(list.ActiveCellCount <= 14);
        Assert.Equal(999, list.EndCellIndex);
        // every view shows the row it sits at
        foreach (var r in Active(list))
            Assert.Equal(-(r.cellIndex * 100f), r.rectTransform.anchoredPosition.Y, 3);
    }

    /// <summary>
    /// A source with holes: row 3 throws, the other odd rows return null and even rows get a view.
    /// </summary>
    private sealed class Gappy : IRecyclingListDelegate
    {
        public readonly Prefab Template = new("Row", () => { var go = new GameObject("Row", new RectTransform()); go.AddComponent<Row>(); return go; });
        public int GetNumberOfCells(RecyclingScrollList list) => 20;
        public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => 100f;
        public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
        {
            if (dataIndex == 3) throw new InvalidOperationException("broken row");
            return dataIndex % 2 == 1 ? null : list.DequeueCell(Template);
        }
    }

    [Fact]
    public void Rows_without_a_view_or_with_a_broken_view_stay_empty()
    {
        var host = PlatformFixture.Host();
        var canvas = UIFactory.CreateCanvas();
        var list = UIFactory.CreateRecyclingList(canvas.transform, "List", new Vector2(1000, 800), new Gappy());
        var lines = new List<string>();
        // The log sink is static, so it is cleared in the finally block; otherwise later tests
        // would go on writing into this list.
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            list.ReloadData(0f);
            host.Step();
        }
        finally { Log.Sink = null; }
        Assert.Null(list.GetCellViewAtDataIndex(1));
        Assert.Null(list.GetCellViewAtDataIndex(3));
        // Row 4 comes after the throwing row 3, so its view shows that one failure does not stop
        // the rest of the layout.
        Assert.NotNull(list.GetCellViewAtDataIndex(4));
        Assert.Contains(lines, l => l.Contains("broken row"));
    }

    [Fact]
    public void Rows_take_their_own_sizes_with_spacing_and_padding()
    {
        var (host, list, src) = Make(30);
        src.Size = i => 100f + 50f * (i % 3);
        list.spacing = 10;
        list.paddingStart = 20;
        list.paddingEnd = 40;
        list.ReloadData(0f);
        host.Step();
        // Row 5 starts after 20 of padding, rows 0 to 4 with 100 + 150 + 200 + 100 + 150 = 700,
        // and five gaps of 10: 770. Its own size is 200, because 5 % 3 is 2.
        var five = (Row)list.GetCellViewAtDataIndex(5)!;
        Assert.Equal(-(20f + 100 + 150 + 200 + 100 + 150 + 5 * 10), five.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(200f, five.rectTransform.rect.height, 3);
        // Thirty rows make ten rounds of 450, so the content is 20 + 4500 + 290 + 40 = 4850.
        // Taking off the 800 in view leaves 4050 to scroll. There is no gap after the last row,
        // hence 29 gaps.
        float rows = 10 * (100 + 150 + 200);
        Assert.Equal(20 + rows + 29 * 10 + 40 - 800, list.ScrollSize, 2);
    }

    [Fact]
    public void Views_are_reused_by_their_reuse_identifier()
    {
        var (host, list, src) = Make(200);
        src.Headers = true;
        list.ReloadData(0f);
        host.Step();
        // Forty moves of 250 cover 10000 of the 19200 that can be scrolled, so the end never
        // clamps a move.
        for (int i = 0; i < 40; i++) { list.ScrollPosition += 250f; host.Step(); }
        foreach (var r in Active(list))
            Assert.Equal(r.dataIndex % 10 == 0 ? "Header" : "Row", r.Kind);
        // Headers and rows cannot stand in for each other. A window of 14 rows can hold two
        // headers, hence 16 instead of 14.
        Assert.True(src.Built <= 16, $"built {src.Built} views");
        Assert.Contains(Active(list), r => r.SetUps > 1);   // set up again for another row
    }

    [Fact]
    public void Reload_moves_to_a_given_position_or_keeps_the_current_one()
    {
        var (host, list, src) = Make(100);
        list.ReloadData(0.5f);
        host.Step();
        Assert.Equal(0.5f, list.NormalizedScrollPosition, 4);
        Assert.Equal(0.5f * (10000 - 800), list.ScrollPosition, 2);
        list.ScrollPosition = 1234f;
        // Without an argument the reload keeps the position in units, not the normalized share.
        list.ReloadData();
        Assert.Equal(1234f, list.ScrollPosition, 2);
        // Ten rows are 1000 high, which leaves 1000 - 800 = 200 to scroll; 1234 is cut to that.
        src.Count = 10;   // shorter: the kept position is clamped to the new end
        list.ReloadData();
        Assert.Equal(200f, list.ScrollPosition, 2);
        Assert.Equal(1f, list.NormalizedScrollPosition, 4);
        src.Count = 0;
        list.ReloadData();
        Assert.Equal(0, list.ActiveCellCount);
    }

    [Fact]
    public void Positions_run_from_zero_at_the_top_while_the_scroll_view_counts_from_the_bottom()
    {
        var (host, list, _) = Make(100);
        list.ReloadData(0f);
        host.Step();
        Assert.Equal(0f, list.NormalizedScrollPosition);
        // The two normalized values are mirror images: 0 in the list is 1 in the scroll view. Code
        // that mixes them up would jump to the opposite end.
        Assert.Equal(1f, list.scrollRect.verticalNormalizedPosition, 4);
        list.NormalizedScrollPosition = 1f;
        Assert.Equal(0f, list.scrollRect.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_scroll_listener_hears_every_move()
    {
        var (host, list, _) = Make(100);
        var heard = new List<(float n, float p)>();
        list.scrollerScrolled = (_, n, p) => heard.Add((n, p));
        list.ReloadData(0f);
        // Drops whatever the reload reported, so that Single below counts the one assignment
        // alone.
        heard.Clear();
        list.ScrollPosition = 920f;
        Assert.Equal((920f / 9200f, 920f), heard.Single());
        host.MouseMove(new Vector2(540, 960));
        host.Wheel(-1);
        host.Step();
        // One wheel notch of -1 moves 120 towards the end, from 920 to 1040. The last report is
        // taken, as stepping may add several.
        Assert.Equal(920f + 120f, heard[^1].p, 2);
    }

    [Fact]
    public void A_looping_list_wraps_its_rows_without_end()
    {
        var (host, list, src) = Make(5, loop: true);
        src.Size = _ => 200f;
        list.ReloadData(0f);
        host.Step();
        // Five rows of 200 make a lap of 1000. The position is kept in the lap from 1000 to 2000,
        // which leaves rows on both sides to scroll into.
        Assert.InRange(list.ScrollPosition, 1000f, 2000f);
        foreach (var (data, cell) in src.Asked)
        {
            Assert.InRange(data, 0, 4);
            Assert.Equal(list.DataIndexOf(cell), data);
        }
        // 30 moves of 170 go 5100 forward, more than five laps, and 50 moves of 130 go 6500 back,
        // so the wrap is crossed repeatedly in both directions.
        for (int i = 0; i < 30; i++) { list.ScrollPosition += 170f; host.Step(); }
        Assert.InRange(list.ScrollPosition, 1000f, 2000f);
        for (int i = 0; i < 50; i++) { list.ScrollPosition -= 130f; host.Step(); }
        Assert.InRange(list.ScrollPosition, 1000f, 2000f);
        foreach (var r in Active(list)) Assert.Equal(list.DataIndexOf(r.cellIndex), r.dataIndex);
        // Negative cell indices wrap as well: -2 + 5 = 3. A plain % would give -2.
        Assert.Equal(3, list.DataIndexOf(-2));
        Assert.True(src.Built <= 8, $"built {src.Built} views");
    }

    [Fact]
    public void A_jump_centres_the_row_at_once_or_over_time()
    {
        var (host, list, _) = Make(50);
        list.ReloadData(0f);
        host.Step();
        list.JumpToDataIndex(20, 0.5f, 0.5f);
        // Row 20 starts at 2000 and its centre is at 2050; with 400, half the view, above it the
        // position is 1650. The two halves passed to the jump ask for this centring.
        Assert.Equal(20 * 100f + 50f - 400f, list.ScrollPosition, 2);
        bool done = false;
        list.JumpToDataIndex(40, 0.5f, 0.5f, 0.5f, Kestrova.Platform.Tweening.Ease.OutQuad, () => done = true);
        host.StepSeconds(0.25f);
        Assert.False(done);
        // Halfway through the half second the position must be at least 100 away from both 1650
        // and 3650, which rules out a jump that has not begun or is already over. The further 0.3
        // seconds pass the end.
        Assert.InRange(list.ScrollPosition, 1650f + 100f, 3650f - 100f);
        host.StepSeconds(0.3f);
        Assert.True(done);
        Assert.Equal(40 * 100f + 50f - 400f, list.ScrollPosition, 2);
    }

    [Fact]
    public void After_a_fling_the_row_under_the_middle_snaps_to_it()
    {
        var (host, list, _) = Make(40, loop: true);
        list.snapping = true;
        var snaps = new List<int>();
        list.scrollerSnapped = (_, cell, data, view) => snaps.Add(data);
        list.ReloadData(0f);
        host.Step();
        var c = new Vector2(540, 960);
        host.TouchDown(0, c);
        host.Step();
        // The finger moves 37 in each frame, 222 in total, so the list has a speed when it is
        // released. The release repeats the last position, and four seconds let the motion die
        // down and the snap finish.
        for (int i = 1; i <= 6; i++) { host.TouchMove(0, c + new Vector2(0, 37 * i)); host.Step(); }
        host.TouchUp(0, c + new Vector2(0, 222));
        host.StepSeconds(4f);
        Assert.Single(snaps);
        // the snapped row's centre sits at the middle of the view
        float pos = list.ScrollPosition;
        float mid = pos + 400f;
        // Finds the row under the middle and its centre. With a position of 4050 the middle is
        // 4450, which is row 44 with its centre at 4450; over 40 rows that is data index 4.
        float rowCentre = MathF.Floor(mid / 100f) * 100f + 50f;
        Assert.Equal(rowCentre, mid, 1);
        Assert.Equal(list.DataIndexOf((int)MathF.Floor(mid / 100f)), snaps[0]);
    }
}
