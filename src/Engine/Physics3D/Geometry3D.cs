/*
 * Answers geometric questions about two kinds of shape: oriented boxes, and segments A to B
 * thickened by a radius. Overlap picks a method by the pair: closest points of two segments, a
 * separating-axis test for two boxes, or a search along the segment for a mixed pair. Raycast
 * likewise chooses between clipping the ray against box faces and a numeric search on the distance
 * to the segment. The methods keep no state, and the ClosestOn helpers serve both the searches and
 * outside callers.
 */
using System.Numerics;

namespace Lantern.Engine.Physics3D;

/// <summary>Overlap, contact and ray tests between <see cref="Shape3D"/>s.</summary>
internal static class Geometry3D
{
    /// <summary>
    /// Each ternary step keeps two thirds of the range, so 48 steps leave about 3.5e-9 of it;
    /// bisection shrinks it further still.
    /// </summary>
    private const int SearchSteps = 48;

    /// <summary>Whether two shapes overlap; <paramref name="point"/> is a point between them and <paramref name="normal"/> points from b towards a.</summary>
    public static bool Overlap(in Shape3D a, in Shape3D b, out Vector3 point, out Vector3 normal)
    {
        if (!a.IsBox && !b.IsBox)
        {
            SegmentClosest(a.A, a.B, b.A, b.B, out var pa, out var pb);
            var d = pa - pb;
            float r = a.Radius + b.Radius;
            // When the two axes meet there is no direction between them, so up is used.
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            // Midway between the two surfaces: with pa at x = 0, pb at x = 1.5 and both radii 1,
            // the surface points are 1 and 0.5, giving 0.75.
            point = (pa - normal * a.Radius + pb + normal * b.Radius) / 2;
            return d.LengthSquared() <= r * r;
        }
        if (a.IsBox && b.IsBox)
        {
            bool hit = BoxesOverlap(a, b);
            var d = a.Center - b.Center;
            // Only the yes or no comes from the axis test; normal and point are estimates taken
            // from the centres.
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            point = (a.Center + b.Center) / 2;
            return hit;
        }
        bool flipped = a.IsBox;
        var box = flipped ? a : b;
        var capsule = flipped ? b : a;
        var (t, onBox) = SegmentToBox(capsule, box);
        var onSegment = capsule.A + (capsule.B - capsule.A) * t;
        var gap = onSegment - onBox;
        // A segment point inside the box is its own closest point, so the gap is zero and the
        // direction from the box centre is used instead. The small Y offset keeps that direction
        // defined at the exact centre.
        float dist = gap.Length();
        // Centre inside the box: push out along the nearest face.
        var n = dist > 1e-6f ? gap / dist : Vector3.Normalize(onSegment - box.Center + new Vector3(0, 1e-6f, 0));
        // n points from box to capsule, which is a to b when the box came first, so it is negated
        // then.
        normal = flipped ? -n : n;
        point = onBox;
        return dist <= capsule.Radius;
    }

    /// <summary>First hit of the ray within <paramref name="maxDistance"/>: distance and surface normal.</summary>
    public static bool Raycast(in Shape3D s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // Distances count in lengths of dir, so dir must have unit length for them to be world
        // units.
        return s.IsBox ? RayBox(s, origin, dir, maxDistance, out distance, out normal) : RaySweptSphere(s, origin, dir, maxDistance, out distance, out normal);
    }

    private static bool RayBox(in Shape3D s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = s.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        // The ray is inside the box where its intervals for the three axes overlap. Starting from
        // 0 to maxDistance also rules out hits behind the origin or out of range.
        float tNear = 0, tFar = maxDistance;
        int axis = -1;
        float sign = 0;
        distance = 0;
        normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), h = Get(s.Half, i);
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, and otherwise the axis sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            // With h = 1, oi = -3 and di = 1 the ray enters at 2 through the negative face and
            // leaves at 4. From oi = 3 with di = -1 the values come out as 4 and 2, so they are
            // swapped and the positive face is the entry.
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float face = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                face = 1;
            }
            // The latest entry over the axes is where the ray really enters the box, so its axis
            // gives the normal.
            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
                sign = face;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        if (axis < 0) return false; // the origin is inside the box: rays start outside what they hit
        distance = tNear;
        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = s.AxisX * local.X + s.AxisY * local.Y + s.AxisZ * local.Z;
        return true;
    }

    // The distance from a point moving along the ray to the segment is convex in the ray parameter: find its minimum,
    // then the first parameter where it reaches the radius.
    private static bool RaySweptSphere(in Shape3D s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var a = s.A;
        var b = s.B;
        float r = s.Radius;
        float DistSq(float t) => Vector3.DistanceSquared(origin + dir * t, ClosestOnSegment(a, b, origin + dir * t));
        float r2 = r * r;
        // A ray starting inside or on the surface reports no hit. The bisection below also relies
        // on starting outside.
        if (DistSq(0) <= r2) return false;
        // The search needs a finite range; for a unit dir this one reaches past the closest
        // approach.
        float span = float.IsInfinity(maxDistance) ? Vector3.Distance(origin, s.Center) + Vector3.Distance(a, b) + r + 1 : maxDistance;
        float lo = 0, hi = span;
        for (int i = 0; i < SearchSteps; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (DistSq(m1) < DistSq(m2)) hi = m2;
            else lo = m1;
        }
        float tMin = (lo + hi) / 2;
        if (DistSq(tMin) > r2) return false;
        // Up to tMin the distance only falls, so it crosses the radius once. lo stays outside and
        // hi stays within the radius, which is why hi is the result.
        lo = 0;
        hi = tMin;
        for (int i = 0; i < SearchSteps; i++)
        {
            float m = (lo + hi) / 2;
            if (DistSq(m) > r2) lo = m;
            else hi = m;
        }
        distance = hi;
        if (distance > maxDistance) return false;
        var p = origin + dir * distance;
        var n = p - ClosestOnSegment(a, b, p);
        // With a zero radius the hit can lie on the segment itself, so the normal faces back along
        // the ray.
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>Closest points of two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void SegmentClosest(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments no longer than about 1e-6 are treated as points, which keeps the divisions
        // below away from zero.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single closest pair, so the start of the first is
                // taken.
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                // t is the best match for s on the endless second line. If it falls off the
                // segment it is clamped and s is solved again. For (0,0)-(4,0) and (3,1)-(4,2), s
                // = 0.5 gives t = -1; t becomes 0 and s becomes 0.75, the point (3,0).
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len <= 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
    }

    public static Vector3 ClosestOnBox(in Shape3D box, Vector3 p)
    {
        var l = box.ToLocal(p);
        // A point inside the box is unchanged by the clamp, so callers measure a distance of zero.
        var c = Vector3.Clamp(l, -box.Half, box.Half);
        return box.ToWorld(c);
    }

    // Distance from the segment to the box is convex along the segment: a ternary search finds the closest pair.
    private static (float T, Vector3 OnBox) SegmentToBox(in Shape3D capsule, in Shape3D box)
    {
        var a = capsule.A;
        var ab = capsule.B - capsule.A;
        float lo = 0, hi = 1;
        // A segment without length skips the search; t stays 0.5, which is the same point.
        if (ab.LengthSquared() > 1e-12f)
        {
            for (int i = 0; i < SearchSteps; i++)
            {
                float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
                var p1 = a + ab * m1;
                var p2 = a + ab * m2;
                if (Vector3.DistanceSquared(p1, ClosestOnBox(box, p1)) < Vector3.DistanceSquared(p2, ClosestOnBox(box, p2))) hi = m2;
                else lo = m1;
            }
        }
        float t = (lo + hi) / 2;
        var onSegment = a + ab * t;
        return (t, ClosestOnBox(box, onSegment));
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes and edge cross products).</summary>
    private static bool BoxesOverlap(in Shape3D a, in Shape3D b)
    {
        // Room for three face axes of each box and nine edge pairs; n counts those in use.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        Span<Vector3> aa = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bb = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(aa[i], bb[j]);
                // Parallel edges give a cross product near zero, which cannot be normalised and
                // adds no new axis.
                if (c.LengthSquared() > 1e-10f) axes[n++] = Vector3.Normalize(c);
            }
        var d = b.Center - a.Center;
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            float ra = Radius(a, axis), rb = Radius(b, axis);
            // One axis with a gap proves the boxes apart. Touching counts as overlap: half sizes
            // of 1 with centres 2 apart give 2 > 2, which is false.
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. A cube with half size 1 gives 1 along
    /// its own axis and about 1.414 along a face diagonal.
    /// </summary>
    private static float Radius(in Shape3D box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
