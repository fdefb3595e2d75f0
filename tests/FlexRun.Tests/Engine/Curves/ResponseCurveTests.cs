using System.Text.Json;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Curves;

[Collection("GlobalState")]
public class ResponseCurveTests
{
    const float Tol = 1e-5f;

    // Segment 0..2 is two time units wide, so forgetting the (t1 − t0) tangent scale changes its midpoint values.
    static readonly ResponseCurve Hand = new(
        new Keyframe(2f, 1f, -1f, 0f),      // given out of order on purpose
        new Keyframe(0f, 0f, 0f, 2f),
        new Keyframe(3f, 3f, 0f, 0f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(3f, 3f)]
    [InlineData(0.5f, 0.8125f)]   // s = 1/4: h10·2·2 + h01·1 + h11·2·(−1) = 0.5625 + 0.15625 + 0.09375
    [InlineData(1f, 1.25f)]       // s = 1/2: 0.125·4 + 0.5·1 + 0.125·2
    [InlineData(2.5f, 2f)]        // flat tangents, midpoint of 1..3
    public void Hermite_MatchesHandValues(float t, float expected)
    {
        Assert.Equal(expected, Hand.Evaluate(t), Tol);
        Assert.Equal([0f, 2f, 3f], Hand.Keys.Select(k => k.Time));
    }

    [Fact]
    public void Linear_IsExactlyStraight_AndEaseInOutIsSmoothstepAndSymmetric()
    {
        var line = ResponseCurve.Linear(1f, 2f, 3f, 6f);
        Assert.Equal(3f, line.Evaluate(1.5f), Tol);
        Assert.Equal(5f, line.Evaluate(2.5f), Tol);

        var ease = ResponseCurve.DefaultEaseInOut;
        for (float t = 0f; t <= 1f; t += 0.0625f)
        {
            Assert.Equal(3f * t * t - 2f * t * t * t, ease.Evaluate(t), Tol);
            Assert.Equal(1f, ease.Evaluate(t) + ease.Evaluate(1f - t), Tol);
        }
        Assert.Equal(0f, ease.Evaluate(-3f));
        Assert.Equal(1f, ease.Evaluate(4f));

        var wide = ResponseCurve.EaseInOut(1f, 10f, 3f, 20f);
        Assert.Equal(15f, wide.Evaluate(2f), Tol);
        Assert.Equal(30f, wide.Evaluate(1.3f) + wide.Evaluate(2.7f), 1e-4f);
        Assert.Equal(7f, ResponseCurve.Constant(7f).Evaluate(0.4f));
    }

    // Keys span 1..3 (not 0..1) so a wrap that forgets the start offset shows. Inside, value = t − 1.
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 0.5f, 0f)]
    [InlineData(CurveWrapMode.Clamp, 10f, 2f)]
    [InlineData(CurveWrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(CurveWrapMode.Loop, 5f, 0f)]         // a whole period past the end: back at the start
    [InlineData(CurveWrapMode.Loop, 3f, 2f)]         // the end itself is not wrapped
    [InlineData(CurveWrapMode.Loop, 0.5f, 1.5f)]
    [InlineData(CurveWrapMode.Loop, -2.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, 3.5f, 1.5f)]
    [InlineData(CurveWrapMode.PingPong, 5f, 0f)]
    [InlineData(CurveWrapMode.PingPong, 5.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, 0.5f, 0.5f)]
    [InlineData(CurveWrapMode.PingPong, -1.5f, 1.5f)]
    public void WrapModes(CurveWrapMode mode, float t, float expected)
    {
        var curve = ResponseCurve.Linear(1f, 0f, 3f, 2f).WithWrap(mode, mode);
        Assert.Equal(expected, curve.Evaluate(t), Tol);
    }

    [Fact]
    public void PreAndPostWrapAreIndependent()
    {
        var curve = ResponseCurve.Linear(0f, 0f, 1f, 1f).WithWrap(CurveWrapMode.Clamp, CurveWrapMode.Loop);
        Assert.Equal(0f, curve.Evaluate(-0.25f), Tol);
        Assert.Equal(0.25f, curve.Evaluate(1.25f), Tol);
    }

    [Fact]
    public void DegenerateCurves_StepsAndJumps_NeverGiveNaN()
    {
        Assert.Equal(0f, new ResponseCurve().Evaluate(0.3f));
        var one = new ResponseCurve([new Keyframe(5f, 4f)], CurveWrapMode.Loop, CurveWrapMode.PingPong);
        Assert.Equal(4f, one.Evaluate(-100f));
        Assert.Equal(4f, one.Evaluate(100f));

        // Infinite tangents hold the left value until the next key.
        var step = new ResponseCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f),
            new Keyframe(2f, 3f, float.NegativeInfinity, 0f));
        Assert.Equal(0f, step.Evaluate(0.5f));
        Assert.Equal(1f, step.Evaluate(1f));
        Assert.Equal(1f, step.Evaluate(1.99f));
        Assert.Equal(3f, step.Evaluate(2f));

        // Two keys at one time make a jump; at that time the later key wins.
        var jump = new ResponseCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));
        Assert.Equal(0f, jump.Evaluate(0.999f), 1e-3f);
        Assert.Equal(5f, jump.Evaluate(1f));
        Assert.Equal(5f, jump.Evaluate(1.5f));

        var allAtOnce = new ResponseCurve([new Keyframe(1f, 2f), new Keyframe(1f, 3f)], CurveWrapMode.Loop, CurveWrapMode.Loop);
        Assert.Equal(2f, allAtOnce.Evaluate(0f));
        Assert.Equal(3f, allAtOnce.Evaluate(1f));
        Assert.Equal(3f, allAtOnce.Evaluate(9f));

        Assert.Throws<ArgumentException>(() => new ResponseCurve(new Keyframe(float.NaN, 0f)));
        Assert.Throws<ArgumentException>(() => ResponseCurve.Linear(1f, 0f, 1f, 1f));
    }

    [Fact]
    public void Json_RoundTripsKeysTangentsAndWrapModes()
    {
        var curve = new ResponseCurve(
            [new Keyframe(0f, 0.1f, 0f, 1f / 3f), new Keyframe(0.7f, -2.5f, float.PositiveInfinity, float.NegativeInfinity),
             new Keyframe(1f, 1e-7f, 123456.79f, 0f)],
            CurveWrapMode.PingPong, CurveWrapMode.Loop);
        var back = ResponseCurve.FromJson(curve.ToJson());
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(CurveWrapMode.PingPong, back.PreWrap);
        Assert.Equal(CurveWrapMode.Loop, back.PostWrap);

        var authored = ResponseCurve.FromJson(
            """{"keys":[{"time":1,"value":1,"inTangent":0,"outTangent":0},{"time":0,"value":0}],"preWrap":"clamp","postWrap":"PingPong"}""");
        Assert.Equal(0.5f, authored.Evaluate(0.5f), Tol);
        Assert.Equal(CurveWrapMode.PingPong, authored.PostWrap);

        // Embedded in other documents through the converter attribute.
        var holder = JsonSerializer.Deserialize<Holder>("""{"Curve":{"keys":[{"time":0,"value":2}]}}""")!;
        Assert.Equal(2f, holder.Curve.Evaluate(0f));
        Assert.Contains("\"keys\":[{\"time\":0,\"value\":2", JsonSerializer.Serialize(holder));
    }

    public sealed record Holder(ResponseCurve Curve);

    [Theory]
    [InlineData("""{"keys":[{"time":"a","value":0}]}""", "keys[0].time", "\"a\"")]
    [InlineData("""{"keys":[{"time":0,"value":0},{"time":1}]}""", "keys[1].value", "missing")]
    [InlineData("""{"keys":[{"time":0,"value":0,"inTangnet":1}]}""", "keys[0].inTangnet", "unknown field")]
    [InlineData("""{"keys":[{"time":0,"value":0,"outTangent":"inf"}]}""", "keys[0].outTangent", "\"inf\"")]
    [InlineData("""{"keys":[{"time":1e40,"value":0}]}""", "keys[0].time", "1e40")]
    [InlineData("""{"keys":[],"postWrap":"bounce"}""", "postWrap", "\"bounce\"")]
    [InlineData("""{"keys":5}""", "keys", "expected an array, got 5")]
    [InlineData("""{}""", "keys", "missing")]
    [InlineData("""{"keys":[}""", "ResponseCurve", "not valid JSON")]
    public void Json_ErrorsNameTheFieldAndValue(string json, string field, string detail)
    {
        var ex = Assert.Throws<JsonException>(() => ResponseCurve.FromJson(json));
        Assert.Contains(field, ex.Message);
        Assert.Contains(detail, ex.Message);
    }

    [Fact]
    public void Evaluate_DoesNotAllocate()
    {
        var curve = new ResponseCurve([new Keyframe(0f, 0f), new Keyframe(0.5f, 2f, 1f, 1f), new Keyframe(1f, 1f)],
            CurveWrapMode.PingPong, CurveWrapMode.Loop);
        float Run(float sum)
        {
            for (int i = 0; i < 1000; i++) sum += curve.Evaluate(i * 0.01f - 3f);
            return sum;
        }
        float sum = Run(0f); // the first pass pays for compiling the loop
        long before = GC.GetAllocatedBytesForCurrentThread();
        sum = Run(sum);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sum));
    }
}
