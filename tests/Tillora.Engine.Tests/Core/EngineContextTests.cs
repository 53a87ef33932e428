/*
 * Checks that services are kept per context and per type, so that setting or clearing one leaves
 * the others alone.
 */
namespace Tillora.Engine.Tests.Core;

public sealed class EngineContextTests
{
    private sealed class Score
    {
        public int Value;
    }

    [Fact]
    public void Each_context_keeps_its_own_service_of_a_type_and_null_clears_it()
    {
        var a = new EngineContext();
        var b = new EngineContext();
        Assert.Null(a.GetService<Score>());

        a.SetService(new Score { Value = 1 });
        b.SetService(new Score { Value = 2 });
        // Stored under string, the inferred type, so it does not replace the Score.
        a.SetService("a text is a service of its own type");

        Assert.Equal(1, a.GetService<Score>()!.Value);
        Assert.Equal(2, b.GetService<Score>()!.Value);
        Assert.Null(b.GetService<string>());

        // The type has to be written out because null gives nothing to infer it from.
        a.SetService<Score>(null);
        Assert.Null(a.GetService<Score>());
        Assert.Equal(2, b.GetService<Score>()!.Value);
    }
}
