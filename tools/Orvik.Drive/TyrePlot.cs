// Drive's --tyre-plot: a picture of the tyre model for docs/tyre-model.md, the force per unit of load against the
// slip across, for a rolling tyre and for a locked one, with the curves of a vehicle template's asphalt.
using Orvik.Platform.Physics;
using StbImageWriteSharp;

namespace Orvik.Drive;

public static class TyrePlot
{
    const int W = 640, H = 400, Left = 40, Bottom = 30, Top = 20, Right = 20;
    const float MaxSlip = 1.0f, MaxForce = 1.2f;

    /// <summary>
    /// Sideways slip 0..1 across; force per load 0..1.2 up. Blue: a rolling tyre's side force. Red: a locked
    /// tyre's side force, orange: its force along (against the slide). Grey: the locked tyre's total, which stays
    /// at the sliding friction.
    /// </summary>
    public static void Write(string path, WheelFrictionCurve forward, WheelFrictionCurve sideways)
    {
        var px = new byte[W * H * 3];
        Array.Fill(px, (byte)255);
        for (int i = 0; i <= 10; i++)
        {
            int x = Left + (W - Left - Right) * i / 10;
            Line(px, x, Top, x, H - Bottom, 225, 225, 225);
        }
        for (int j = 0; j <= 12; j++)
        {
            int y = Y(j * 0.1f);
            Line(px, Left, y, W - Right, y, j % 5 == 0 ? (byte)190 : (byte)225, j % 5 == 0 ? (byte)190 : (byte)225, j % 5 == 0 ? (byte)190 : (byte)225);
        }
        Line(px, Left, Top, Left, H - Bottom, 0, 0, 0);
        Line(px, Left, H - Bottom, W - Right, H - Bottom, 0, 0, 0);

        int steps = W - Left - Right;
        int? prevRoll = null, prevSide = null, prevAlong = null, prevTotal = null;
        for (int i = 0; i <= steps; i++)
        {
            float sy = MaxSlip * i / steps;
            // Rolling: no slip along.
            float rho = WheelFrictionCurve.CombinedSlip(0f, sy, in forward, in sideways, out _, out float across);
            float roll = sideways.Evaluate(rho * sideways.ExtremumSlip) * across * sideways.Stiffness;
            // Locked and sliding forward: slip along -1.
            rho = WheelFrictionCurve.CombinedSlip(-1f, sy, in forward, in sideways, out float along, out across);
            float side = sideways.Evaluate(rho * sideways.ExtremumSlip) * across * sideways.Stiffness;
            float fwd = forward.Evaluate(rho * forward.ExtremumSlip) * along * forward.Stiffness;
            float total = MathF.Sqrt(side * side + fwd * fwd);
            int x = Left + i;
            Plot(px, x, Y(roll), ref prevRoll, 30, 90, 220);
            Plot(px, x, Y(total), ref prevTotal, 150, 150, 150);
            Plot(px, x, Y(fwd), ref prevAlong, 240, 150, 20);
            Plot(px, x, Y(side), ref prevSide, 210, 30, 30);
        }
        using var file = File.Create(path);
        new ImageWriter().WritePng(px, W, H, ColorComponents.RedGreenBlue, file);
    }

    static int Y(float force) => H - Bottom - (int)MathF.Round(force / MaxForce * (H - Bottom - Top));

    static void Plot(byte[] px, int x, int y, ref int? prev, byte r, byte g, byte b)
    {
        int from = prev ?? y;
        for (int dx = 0; dx < 2; dx++) Line(px, x + dx, from, x + dx, y, r, g, b);
        Line(px, x, y + 1, x + 1, y + 1, r, g, b);
        prev = y;
    }

    static void Line(byte[] px, int x0, int y0, int x1, int y1, byte r, byte g, byte b)
    {
        int n = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int i = 0; i <= n; i++)
        {
            int x = n == 0 ? x0 : x0 + (x1 - x0) * i / n, y = n == 0 ? y0 : y0 + (y1 - y0) * i / n;
            if (x < 0 || y < 0 || x >= W || y >= H) continue;
            int o = (y * W + x) * 3;
            px[o] = r; px[o + 1] = g; px[o + 2] = b;
        }
    }
}
