// A route mover: moves its own object along a closed list of points at a set speed, in straight lines, back to the
// first point after the last. Typically the target an AI follow script chases down a road.
using System.Globalization;
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game;

public sealed class SimpleRuteExample : Component
{
    /// <summary>The route points, world positions, in order.</summary>
    public List<Vector3> positions = new();
    /// <summary>Units per second.</summary>
    public float moveSpeed = 10f;
    /// <summary>The point currently headed for.</summary>
    public int index;

    /// <summary>Closer than this the point counts as reached.</summary>
    const float ReachedDistance = 0.1f;

    bool _warnedPoint, _warnedSpeed, _warnedIndex, _warnedAllBad;

    protected override void OnUpdate()
    {
        int count = positions?.Count ?? 0;
        if (count == 0) return;
        if (!(moveSpeed > 0f) || !float.IsFinite(moveSpeed))
        {
            if (!_warnedSpeed)
            {
                _warnedSpeed = true;
                Log.Warning("The route 'SimpleRuteExample' on '" + Name + "' has 'moveSpeed' " + moveSpeed.ToString(CultureInfo.InvariantCulture) + ", not a speed above 0; it holds where it is.", this);
            }
            return;
        }
        if ((uint)index >= (uint)count)
        {
            if (!_warnedIndex)
            {
                _warnedIndex = true;
                Log.Warning("The route 'SimpleRuteExample' on '" + Name + "' has 'index' " + index + " outside its " + count + " points; it starts again from point 0.", this);
            }
            index = 0;
        }

        // A point that is not a number is passed over, so the object never takes it on.
        for (int tries = 0; !MathX.IsFinite(positions![index]); tries++)
        {
            if (!_warnedPoint)
            {
                _warnedPoint = true;
                Log.Warning("The route 'SimpleRuteExample' on '" + Name + "' has 'positions[" + index + "]' that is not a number; it is passed over, like any other such point.", this);
            }
            if (tries >= count)
            {
                if (!_warnedAllBad)
                {
                    _warnedAllBad = true;
                    Log.Warning("The route 'SimpleRuteExample' on '" + Name + "' has no usable point in 'positions'; it holds where it is.", this);
                }
                return;
            }
            index = index + 1 < count ? index + 1 : 0;
        }

        Vector3 point = positions[index];
        Vector3 p = MathX.MoveTowards(Transform.Position, point, moveSpeed * Time.DeltaTime);
        Transform.Position = p;
        if (Vector3.Distance(p, point) < ReachedDistance) index = index + 1 < count ? index + 1 : 0;
    }
}
