// The telemetry panel over the game (F3): the current vehicle's last 10 s of speed, engine speed and gear, the
// inputs, and per wheel the forward and sideways slip, the tyre load, the suspension compression and the ground
// contact, each trace with its value now beside it. Hidden it takes no samples and draws nothing; shown it samples
// into a fixed ring and draws numbers digit by digit, so it allocates nothing per frame.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

/// <summary>
/// Records and plots a running history of one vehicle's readings. Update handles the toggle key
/// alone; the sampling happens in Emit, which takes at most one sample per call, finds a place for
/// the panel and then draws it. CurrentVehicle and TakeSample empty the ring when the scene or the
/// vehicle changes, so the samples in it come from a single vehicle. Draw reads them back through
/// Sample, oldest first, and places each by its age against the newest one. It lays the rows out by
/// moving one rectangle down the panel, so the order of the calls is the order on the screen.
/// </summary>
public sealed class TelemetryOverlay : IScreenOverlay
{
    public const float Seconds = 10f;
    public const float SampleInterval = 1f / 30f;
    /// <summary>
    /// Ten seconds at thirty samples a second need about 300 slots. The cast truncates, so the two
    /// added slots keep the window whole even if the division lands just under 300.
    /// </summary>
    public const int Capacity = (int)(Seconds / SampleInterval) + 2;

    public Key ToggleKey = Key.F3;

    readonly VehicleTelemetry[] _ring = new VehicleTelemetry[Capacity];
    /// <summary>
    /// _head is the slot written next and _count the number of valid samples, so the oldest is at
    /// _head - _count, wrapped. Once the ring is full that is _head itself, and the next write
    /// replaces it.
    /// </summary>
    int _head, _count;
    /// <summary>
    /// Minus infinity makes the interval test in TakeSample pass at once, so the first sample after
    /// a Clear does not wait.
    /// </summary>
    double _lastSample = double.NegativeInfinity;
    Scene? _scene;
    OrvikSceneController? _controller;
    OrvikVehicleController? _fallback;
    OrvikVehicleController? _sampled;
    /// <summary>
    /// Top of the load axis in newtons. Draw only raises it, and Clear leaves it alone, so it
    /// carries over from one vehicle to the next.
    /// </summary>
    float _loadScale = 1000f;

    /// <summary>
    /// Setting this directly keeps the samples already held, whereas the toggle key empties the
    /// ring as well.
    /// </summary>
    public bool Visible { get; set; }
    public int SampleCount => _count;
    /// <summary>
    /// Counts over the overlay's whole life: Clear does not reset it, unlike SampleCount.
    /// </summary>
    public long SamplesTaken { get; private set; }

    /// <summary>The newest sample (the default when there is none).</summary>
    public VehicleTelemetry Latest => _count == 0 ? default : _ring[(_head - 1 + Capacity) % Capacity];

    /// <summary>The i-th sample from the oldest kept.</summary>
    public ref readonly VehicleTelemetry Sample(int i) => ref _ring[(_head - _count + i + Capacity * 2) % Capacity];

    public static TelemetryOverlay Install(Runtime runtime)
    {
        var o = runtime.GetService(static _ => new TelemetryOverlay());
        runtime.AddOverlay(o);
        return o;
    }

    public bool CapturesInput => false;

    public void Update(Runtime runtime, float unscaledDeltaTime)
    {
        if (runtime.Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
            // Nothing is sampled while the panel is hidden, so emptying the ring here keeps a
            // reopened panel from joining old readings to new ones across the gap.
            Clear();
        }
    }

    /// <summary>
    /// Resetting the indices is enough: the old entries stay in the array, but Sample and Latest
    /// reach only what _count covers.
    /// </summary>
    void Clear()
    {
        _head = _count = 0;
        _lastSample = double.NegativeInfinity;
        _sampled = null;
    }

    /// <summary>The vehicle the player drives (or looks at): the scene controller's current one.</summary>
    public OrvikVehicleController? CurrentVehicle(Runtime runtime)
    {
        if (!runtime.HasActiveScene) return null;
        var scene = runtime.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            // Looked up once per scene: the searches allocate.
            _scene = scene;
            _controller = scene.FindObjectOfType<OrvikSceneController>();
            // The fallback serves scenes without a scene controller. Both results, null included,
            // are kept until the active scene changes, so an object added later in the same scene
            // is not picked up.
            _fallback = _controller is null ? scene.FindObjectOfType<OrvikVehicleController>() : null;
            Clear();
        }
        // vehicleCode is read afresh on each call, so a change of vehicle is noticed without
        // another search.
        return _controller?.vehicleCode ?? _fallback;
    }

    /// <summary>Takes a sample when the game clock has moved on by the interval (the overlay does so as it draws).</summary>
    public void TakeSample(Runtime runtime)
    {
        var v = CurrentVehicle(runtime);
        // Without a vehicle the ring is left as it is, so the panel goes on showing the last
        // readings. The transform is tested because VehicleTelemetry.Read uses it unconditionally.
        if (v is null || v.Transform is null) return;
        if (!ReferenceEquals(v, _sampled))
        {
            Clear();
            // This has to follow Clear, which sets _sampled to null; the other way round, each
            // call would see a new vehicle and empty the ring.
            _sampled = v;
        }
        double now = runtime.Time.GameTime;
        // The small tolerance stops rounding in the clock from putting a due sample off by a
        // frame. After a sample at 2.000 s, a frame at 2.017 is refused and one at 2.0333 is
        // taken. While the game clock stands still nothing is added, and at under 30 frames a
        // second the samples simply lie further apart.
        if (now < _lastSample + SampleInterval - 1e-6) return;
        _lastSample = now;
        _ring[_head] = VehicleTelemetry.Read(v);
        _head = (_head + 1) % Capacity;
        if (_count < Capacity) _count++;
        SamplesTaken++;
    }

    public void Emit(UIDrawList list, Runtime runtime, in Rect screen)
    {
        if (!Visible) return;
        TakeSample(runtime);
        var panel = PanelRect(screen.Size, GaugesRect(runtime));
        Draw(new OverlayPainter(list, Font.DefaultOf(runtime), screen, this), screen.Size, panel);
    }

    /// <summary>Where the current vehicle's gauges panel shows, in screen pixels from the top left, if it does.</summary>
    Rect? GaugesRect(Runtime runtime)
    {
        // The pattern fails, giving null, when there is no vehicle, when the canvas, its
        // background or its rectangle is null, or when the background is not active in the
        // hierarchy.
        if (CurrentVehicle(runtime)?._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges is not
            { background: { ActiveInHierarchy: true }, backgroundRect: { } rt }) return null;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Taking the extremes of all four corners gives the upright bounds whatever order the
        // corners come in, even if the panel is rotated.
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        // Canvas corners count up from the bottom edge; the overlay counts down from the top.
        float h = runtime.Input.ScreenSize.Y;
        // The upper edge y1 becomes the top: on a screen 720 high, corners from 20 to 220 give a
        // rectangle starting at 500 and 200 high.
        return new Rect(x0, h - y1, x1 - x0, y1 - y0);
    }

    // ---- drawing ----

    static readonly Color Back = new(0.03f, 0.04f, 0.06f, 0.78f);
    static readonly Color PlotBack = new(0.1f, 0.11f, 0.14f, 0.85f);
    static readonly Color Grid = new(1f, 1f, 1f, 0.12f);
    static readonly Color Label = new(0.78f, 0.8f, 0.85f, 1f);
    static readonly Color White = new(0.96f, 0.97f, 1f, 1f);
    static readonly Color SpeedColor = new(0.35f, 0.85f, 1f, 1f);
    static readonly Color RpmColor = new(1f, 0.6f, 0.2f, 1f);
    static readonly Color ThrottleColor = new(0.35f, 0.9f, 0.35f, 1f);
    static readonly Color BrakeColor = new(1f, 0.3f, 0.3f, 1f);
    static readonly Color SteerColor = new(0.45f, 0.6f, 1f, 1f);
    static readonly Color HandBrakeColor = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>
    /// Indexed by wheel number without a bounds check, so it needs at least
    /// VehicleTelemetry.MaxWheels entries, as WheelNames does.
    /// </summary>
    static readonly Color[] WheelColors =
    [
        new(1f, 0.45f, 0.35f, 1f), new(0.4f, 0.8f, 1f, 1f), new(1f, 0.8f, 0.3f, 1f), new(0.55f, 1f, 0.5f, 1f),
        new(0.85f, 0.55f, 1f, 1f), new(1f, 0.6f, 0.8f, 1f), new(0.7f, 0.7f, 0.7f, 1f), new(0.5f, 1f, 0.9f, 1f),
    ];

    /// <summary>
    /// Names the reading that Value picks out of a sample, which lets Trace and WheelRow serve all
    /// the plots. A new member needs its own arm in Value, or it plots as 0.
    /// </summary>
    enum Figure { Speed, Rpm, Throttle, Brake, Steer, HandBrake, ForwardSlip, SidewaysSlip, Load, Compression }

    /// <summary>Below this height (at 720 lines) the eight rows of traces no longer read.</summary>
    const float MinPanelHeight = 420f;

    /// <summary>
    /// The panel's rectangle in screen pixels from the top left: the right part of the screen, scaled with it. With
    /// the gauges panel in the way (<paramref name="keepClear"/>) it ends above the gauges, or, where that leaves too
    /// little room, moves to the left below the scene's menu button, so the player's gauges stay in sight.
    /// </summary>
    public static Rect PanelRect(Vector2 screen, Rect? keepClear = null)
    {
        // At 1280 x 720 the scale is 1 and the right-hand place is 560 x 690 at (712, 8). Gauges
        // starting at y = 500 leave 484, enough to stay there and end 8 above them. Starting at
        // 400 they leave 384, under the minimum, so the left place at (8, 72), 640 high, is tried.
        float s = Scale(screen);
        float w = 560f * s, h = MathF.Min(screen.Y - 16f * s, 690f * s);
        var right = new Rect(screen.X - w - 8f * s, 8f * s, w, h);
        if (keepClear is not { } g || !Overlaps(right, g)) return right;
        float above = g.YMin - 8f * s - right.Y;
        if (above >= MinPanelHeight * s) return new Rect(right.X, right.Y, w, above);
        var left = new Rect(8f * s, 72f * s, w, MathF.Min(screen.Y - 80f * s, 690f * s));
        // Gauges too large to go round (a centred panel at its largest scale): the traces are drawn over them.
        return Overlaps(left, g) ? right : left;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    static bool Overlaps(in Rect a, in Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// The smaller ratio counts, so the panel fits both ways: 1920 x 1080 and 2560 x 1080 both give
    /// 1.5. The floor of 0.4 keeps the text from shrinking further on tiny screens.
    /// </summary>
    static float Scale(Vector2 screen) => MathF.Max(0.4f, MathF.Min(screen.X / 1280f, screen.Y / 720f));

    void Draw(in OverlayPainter p, Vector2 screen, Rect panel)
    {
        float s = Scale(screen);
        p.Fill(panel, Back);
        float ts = 13f * s, pad = 8f * s;
        var latest = Latest;
        float top = panel.Y + pad;
        p.Text("Telemetry, last 10 s", new Vector2(panel.X + pad, top), 15f * s, White);
        if (_count == 0)
        {
            p.Text("no vehicle", new Vector2(panel.X + pad, top + 22f * s), ts, Label);
            return;
        }

        const int rows = 8;
        float rowGap = 6f * s;
        float plotsTop = top + 24f * s;
        // What is left under the title is shared out after taking off the seven gaps. A panel 690
        // high at scale 1 gives (698 - 8 - 40 - 42) / 8 = 76 per row.
        float rowH = (panel.YMax - pad - plotsTop - rowGap * (rows - 1)) / rows;
        float valuesW = 150f * s;
        float plotX = panel.X + pad, plotW = panel.Width - 2 * pad - valuesW;
        float valuesX = plotX + plotW + 8f * s;
        // Ages count from the newest sample, not from the clock, so the traces end at the right
        // edge and stand still when sampling stops.
        double now = latest.Time;

        // Speed
        var r = new Rect(plotX, plotsTop, plotW, rowH);
        float speedMax = 50f;
        for (int i = 0; i < _count; i++) speedMax = MathF.Max(speedMax, MathF.Abs(Sample(i).Kmh));
        // Rounds up to a multiple of 50, so the scale moves in steps: a peak of 137 gives 150. It
        // falls again once the peak has left the ring.
        speedMax = MathF.Ceiling(speedMax / 50f) * 50f;
        PlotFrame(p, r, 0f, speedMax);
        Trace(p, r, now, Figure.Speed, 0, 0f, speedMax, SpeedColor, s);
        float y = r.Y;
        p.Text("km/h", new Vector2(valuesX, y), ts, Label);
        p.Number(latest.Kmh, 1, new Vector2(valuesX + 50f * s, y), ts, SpeedColor);
        p.Text("scale", new Vector2(valuesX, y + ts * 1.3f), ts * 0.85f, Label);
        p.Number(speedMax, 0, new Vector2(valuesX + 50f * s, y + ts * 1.3f), ts * 0.85f, Label);

        // Engine speed and gear
        r.Y += rowH + rowGap;
        float rpmMax = 8000f;
        for (int i = 0; i < _count; i++) rpmMax = MathF.Max(rpmMax, Sample(i).Rpm);
        PlotFrame(p, r, 0f, rpmMax);
        Trace(p, r, now, Figure.Rpm, 0, 0f, rpmMax, RpmColor, s);
        p.Text("rpm", new Vector2(valuesX, r.Y), ts, Label);
        p.Number(latest.Rpm, 0, new Vector2(valuesX + 50f * s, r.Y), ts, RpmColor);
        p.Text("gear", new Vector2(valuesX, r.Y + ts * 1.3f), ts, Label);
        if (latest.Gear < 0) p.Text("R", new Vector2(valuesX + 50f * s, r.Y + ts * 1.3f), ts, White);
        else p.Number(latest.Gear, 0, new Vector2(valuesX + 50f * s, r.Y + ts * 1.3f), ts, White);

        // Inputs
        r.Y += rowH + rowGap;
        PlotFrame(p, r, -1f, 1f);
        Trace(p, r, now, Figure.Throttle, 0, -1f, 1f, ThrottleColor, s);
        Trace(p, r, now, Figure.Brake, 0, -1f, 1f, BrakeColor, s);
        Trace(p, r, now, Figure.Steer, 0, -1f, 1f, SteerColor, s);
        Trace(p, r, now, Figure.HandBrake, 0, -1f, 1f, HandBrakeColor, s);
        // Four lines share the row, and the text is held to 95% of a line so that neighbours do
        // not touch on small panels. The ground contact row below uses the same size.
        float lh = (rowH - 2f) / 4f, vs = MathF.Min(ts, lh * 0.95f);
        ValueLine(p, "throttle", latest.Throttle, 2, valuesX, r.Y, vs, ThrottleColor, s);
        ValueLine(p, "brake", latest.Brake, 2, valuesX, r.Y + lh, vs, BrakeColor, s);
        ValueLine(p, "steer", latest.Steer, 2, valuesX, r.Y + 2 * lh, vs, SteerColor, s);
        ValueLine(p, "hand br.", latest.HandBrake ? 1 : 0, 0, valuesX, r.Y + 3 * lh, vs, HandBrakeColor, s);

        // Per wheel
        int wheels = latest.WheelCount;
        // Starting from the stored scale keeps the axis from shrinking when a peak leaves the
        // ring, so trace heights stay comparable over time.
        float loadMax = _loadScale;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var sm = ref Sample(i);
            for (int w = 0; w < sm.WheelCount; w++) loadMax = MathF.Max(loadMax, sm.Wheels[w].Load);
        }
        _loadScale = loadMax;
        // WheelRow takes r by reference and moves it down a row before drawing, so the caller does
        // not advance it between these calls.
        WheelRow(p, ref r, rowH, rowGap, now, Figure.ForwardSlip, "slip fwd", -1f, 1f, 2, wheels, valuesX, ts, s, latest);
        WheelRow(p, ref r, rowH, rowGap, now, Figure.SidewaysSlip, "slip side", -1f, 1f, 2, wheels, valuesX, ts, s, latest);
        WheelRow(p, ref r, rowH, rowGap, now, Figure.Load, "load N", 0f, loadMax, 0, wheels, valuesX, ts, s, latest);
        WheelRow(p, ref r, rowH, rowGap, now, Figure.Compression, "compr.", 0f, 1f, 2, wheels, valuesX, ts, s, latest);

        // Ground contact: a lane per wheel, filled while it touches.
        r.Y += rowH + rowGap;
        p.Fill(r, PlotBack);
        // The lower bound of 1 avoids dividing by zero for a vehicle without wheels.
        float lane = r.Height / MathF.Max(1, wheels);
        for (int w = 0; w < wheels; w++) Contact(p, new Rect(r.X, r.Y + w * lane + 1f, r.Width, lane - 2f), now, w, WheelColors[w]);
        p.Text("grounded", new Vector2(valuesX, r.Y), vs, Label);
        float gx = valuesX + 62f * s;
        for (int w = 0; w < wheels; w++)
        {
            var name = VehicleTelemetry.WheelNames[w];
            float x = gx + (w % 2) * 42f * s, yy = r.Y + (w / 2 + 1) * vs * 1.05f;
            p.Text(name, new Vector2(x, yy), vs, latest.Wheels[w].Grounded ? WheelColors[w] : new Color(0.4f, 0.4f, 0.45f, 1f));
        }
        p.Text("ground", new Vector2(plotX + 3f * s, r.Y + 1f), ts * 0.8f, Label);
    }

    void WheelRow(in OverlayPainter p, ref Rect r, float rowH, float rowGap, double now, Figure f, string label,
        float min, float max, int decimals, int wheels, float valuesX, float ts, float s, in VehicleTelemetry latest)
    {
        r.Y += rowH + rowGap;
        PlotFrame(p, r, min, max);
        for (int w = 0; w < wheels; w++) Trace(p, r, now, f, w, min, max, WheelColors[w], s);
        float lh = (rowH - 2f) / 3f, vs = MathF.Min(ts, lh * 0.95f);
        p.Text(label, new Vector2(valuesX, r.Y), vs, Label);
        // The values column has room for the label and two lines of two, so numbers stop at four
        // wheels while the traces above cover all of them. Wheel 2 lands in the left column of the
        // second line.
        for (int w = 0; w < wheels && w < 4; w++)
        {
            float x = valuesX + (w % 2) * 75f * s, y = r.Y + (w / 2 + 1) * lh;
            p.Text(VehicleTelemetry.WheelNames[w], new Vector2(x, y), vs, Label);
            p.Number(Value(latest, f, w), decimals, new Vector2(x + 24f * s, y), vs, WheelColors[w]);
        }
        p.Text(label, new Vector2(r.X + 3f * s, r.Y + 1f), ts * 0.8f, Label);
    }

    static void ValueLine(in OverlayPainter p, string label, float value, int decimals, float x, float y, float size, Color color, float s)
    {
        p.Text(label, new Vector2(x, y), size, Label);
        p.Number(value, decimals, new Vector2(x + 62f * s, y), size, color);
    }

    static void PlotFrame(in OverlayPainter p, Rect r, float min, float max)
    {
        p.Fill(r, PlotBack);
        if (min < 0f && max > 0f)
        {
            float zy = r.YMax - (0f - min) / (max - min) * r.Height;
            p.Fill(new Rect(r.X, zy, r.Width, 1f), Grid);
        }
        // The 10 is written out here and in the panel's title, so both must change along with
        // Seconds.
        for (int i = 1; i < 10; i++) p.Fill(new Rect(r.X + r.Width * i / 10f, r.Y, 1f, r.Height), Grid); // a line a second
    }

    /// <summary>
    /// The wheel index matters only to the per-wheel figures. One past the sample's own WheelCount
    /// reads as 0, which covers older samples with fewer wheels than the latest.
    /// </summary>
    static float Value(in VehicleTelemetry t, Figure f, int wheel) => f switch
    {
        Figure.Speed => t.Kmh,
        Figure.Rpm => t.Rpm,
        Figure.Throttle => t.Throttle,
        Figure.Brake => t.Brake,
        Figure.Steer => t.Steer,
        Figure.HandBrake => t.HandBrake ? 1f : 0f,
        Figure.ForwardSlip => wheel < t.WheelCount ? t.Wheels[wheel].ForwardSlip : 0f,
        Figure.SidewaysSlip => wheel < t.WheelCount ? t.Wheels[wheel].SidewaysSlip : 0f,
        Figure.Load => wheel < t.WheelCount ? t.Wheels[wheel].Load : 0f,
        Figure.Compression => wheel < t.WheelCount ? t.Wheels[wheel].Compression : 0f,
        _ => 0f,
    };

    /// <summary>
    /// Joins the samples within the window by straight lines. It needs max greater than min, since
    /// it divides by their difference.
    /// </summary>
    void Trace(in OverlayPainter p, Rect r, double now, Figure f, int wheel, float min, float max, Color color, float s)
    {
        float thick = MathF.Max(1.2f, 1.6f * s);
        Vector2 prev = default;
        bool have = false;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var t = ref Sample(i);
            // Subtracting in double before narrowing to float keeps the spacing exact however
            // large the clock has grown.
            double age = now - t.Time;
            // With samples further apart than the interval the ring reaches back more than ten
            // seconds, and those points would fall left of the plot.
            if (age > Seconds) continue;
            // In a plot 394 wide, a sample 2.5 s old sits 98.5 left of the right edge.
            float x = r.XMax - (float)(age / Seconds) * r.Width;
            float v = Math.Clamp(Value(t, f, wheel), min, max);
            float y = r.YMax - (v - min) / (max - min) * r.Height;
            var pt = new Vector2(x, y);
            if (have) p.Line(prev, pt, thick, color);
            prev = pt;
            have = true;
        }
    }

    /// <summary>
    /// Merges consecutive grounded samples into one rectangle instead of filling per sample. NaN in
    /// runStart means no run is open; a run ends at the first sample off the ground.
    /// </summary>
    void Contact(in OverlayPainter p, Rect lane, double now, int wheel, Color color)
    {
        float runStart = float.NaN, lastX = lane.XMax;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var t = ref Sample(i);
            double age = now - t.Time;
            if (age > Seconds) continue;
            float x = lane.XMax - (float)(age / Seconds) * lane.Width;
            bool on = wheel < t.WheelCount && t.Wheels[wheel].Grounded;
            if (on && float.IsNaN(runStart)) runStart = x;
            if (!on && !float.IsNaN(runStart))
            {
                p.Fill(new Rect(runStart, lane.Y, x - runStart, lane.Height), color);
                runStart = float.NaN;
            }
            lastX = x;
        }
        // Closes a run still open at the newest sample. If it began there its width is zero, so
        // the minimum of 1 keeps a fresh touchdown visible.
        if (!float.IsNaN(runStart)) p.Fill(new Rect(runStart, lane.Y, MathF.Max(1f, lastX - runStart), lane.Height), color);
    }
}
