/*
 * Checks the value of each kind of animation curve between, at and outside its keys, and that keys
 * stay sorted. The theory names a kind, Make builds the matching curve, and Evaluate is compared
 * to four decimals.
 */
using Lantern.Engine.Animation;

namespace Lantern.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Times outside the keys take the nearest end value: -1 gives 0 and 9 gives 5. For "ease" at
    /// 0.25, 3 × 0.0625 - 2 × 0.015625 = 0.15625, times 10.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // curve, time, value
        { "linear", -1f, 0f },
        { "linear", 0.5f, 5f },
        { "linear", 1.5f, 7.5f },
        { "linear", 9f, 5f },
        { "constant", 0.99f, 0f },
        { "constant", 1f, 10f },
        { "constant", 1.5f, 10f },
        { "smooth", 0.5f, 5f },
        { "smooth", 1f, 10f },
        { "ease", 0.25f, 1.5625f },
        { "ease", 0.5f, 5f },
    };

    /// <summary>
    /// Any name not listed falls through to the "ease" curve, so a misspelt case would not fail
    /// here.
    /// </summary>
    private static AnimationCurve Make(string kind) => kind switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 1, 10, 2, 5),
        "constant" => AnimationCurve.Constant(0, 0, 1, 10, 2, 5),
        "smooth" => AnimationCurve.Smooth(0, 0, 1, 10, 2, 0),
        // Flat tangents at both ends: smoothstep scaled to 10.
        _ => new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CurvesEvaluateBetweenAndBeyondTheirKeys(string kind, float time, float expected) =>
        Assert.Equal(expected, Make(kind).Evaluate(time), 4);

    [Fact]
    public void KeysAreKeptInTimeOrder()
    {
        var curve = new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0));
        curve.AddKey(new Keyframe(0.5f, 7));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(1f, curve.Duration);
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}
