using Coaster.Engine.Animation;

namespace Coaster.Engine.Tests.Animation;

public class CurveTests
{
    public static TheoryData<string, float, float> Cases => new()
    {
        { "line", 1f, 5f },
        { "line", -1f, 0f },       // held before the first key
        { "line", 3f, 10f },       // held after the last key
        { "swing", 1f, 1f },
        { "swing", 1.5f, 0.5f },   // symmetric about the middle key
        { "swing", 0.5f, 0.5f },
        { "loop", 2.5f, 0.5f },    // 2.5 wraps to 0.5
        { "loop", -0.5f, 0.5f },   // as does -0.5 (1.5 of the span)
        { "pingpong", 3f, 5f },    // a line from 0 to 10 over 0 to 2, run back: 3 reads as 1
        { "steps", 0.99f, 0f },
        { "steps", 1f, 1f },
        { "single", 7f, 4f },
        { "empty", 1f, 0f },
    };

    static Curve Make(string name) => name switch
    {
        "line" => Curve.Linear(0, 0, 2, 10),
        "swing" => Swing(),
        "loop" => Looping(Swing()),
        "pingpong" => new Func<Curve>(() => { var c = Curve.Linear(0, 0, 2, 10); c.PostWrap = CurveWrap.PingPong; return c; })(),
        "steps" => new Curve(new CurveKey(0, 0, float.PositiveInfinity, float.PositiveInfinity), new CurveKey(1, 1, float.PositiveInfinity, float.PositiveInfinity)),
        "single" => new Curve(new CurveKey(2, 4)),
        _ => new Curve(),
    };

    static Curve Swing()
    {
        var c = new Curve();
        c.AddKey(0, 0);
        c.AddKey(2, 0);
        c.AddKey(1, 1);
        return c;
    }

    static Curve Looping(Curve c)
    {
        c.PreWrap = CurveWrap.Loop;
        c.PostWrap = CurveWrap.Loop;
        return c;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_between_and_beyond_its_keys(string curve, float time, float expected) =>
        Assert.Equal(expected, Make(curve).Evaluate(time), 4);

    [Fact]
    public void Smooth_keys_ease_and_the_last_key_time_is_the_end()
    {
        var c = Swing();
        Assert.Equal(2f, c.LastKeyTime);
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
        // Flat at both ends, so it starts slowly: a quarter of the way in, well under half of the rise.
        Assert.InRange(c.Evaluate(0.25f), 0.1f, 0.4f);
        Assert.Equal(0f, c.Keys[1].InTangent);

        c.AddKey(1, 2); // same time: replaced, not doubled
        Assert.Equal(3, c.Count);
        Assert.Equal(2f, c.Evaluate(1));
    }

    [Fact]
    public void A_key_without_a_time_is_refused()
    {
        var c = new Curve();
        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 1));
        Assert.Throws<ArgumentException>(() => c.AddKey(float.PositiveInfinity, 1));
    }
}
