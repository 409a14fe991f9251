using Tarnwick.Platform.Core;

namespace Tarnwick.Tests.Platform.Core;

public class JitWarmUpTests
{
    // Every piece of code here counts its runs elsewhere, so that reading the count runs none of it.
    static class Tally
    {
        public static int Runs;
    }

    sealed class Counted
    {
        static readonly int First = ++Tally.Runs;
        static Counted() => Tally.Runs++;
        public Counted() => Tally.Runs++;
        public int Twice(int x) { Tally.Runs++; return 2 * x + First; }
        public static void Touch() => Tally.Runs++;
        int Hidden => ++Tally.Runs;
    }

    abstract class Partial
    {
        public abstract void Later();
        public static int Runs;
        public void Now() => Runs++;
    }

    sealed class Generic<T>
    {
        public static int Runs;
        public T Same(T x) { Runs++; return x; }
    }

    static class WithGenericMethod
    {
        public static int Runs;
        public static T Same<T>(T x) { Runs++; return x; }
        public static void Plain() => Runs++;
    }

    [Fact]
    public void Compiling_a_type_runs_none_of_its_code()
    {
        int compiled = JitWarmUp.Compile([typeof(Counted)]);
        // The constructor, Twice, Touch and the getter; the static constructor is not compiled ahead.
        Assert.True(compiled >= 4, $"compiled {compiled}");
        Assert.Equal(0, Tally.Runs);
    }

    [Fact]
    public void Abstract_and_generic_code_is_left_for_its_first_call_and_the_rest_compiled()
    {
        int compiled = JitWarmUp.Compile([typeof(Partial), typeof(Generic<>), typeof(WithGenericMethod)]);
        // Partial.Now and its constructor, WithGenericMethod.Plain: nothing of Generic<T> or Same<T>.
        Assert.Equal(3, compiled);
        Assert.Equal(0, Partial.Runs + Generic<int>.Runs + WithGenericMethod.Runs);
    }

    [Fact]
    public async Task Compiling_the_game_and_the_platform_on_several_threads_completes()
    {
        await JitWarmUp.Start([typeof(Program).Assembly, typeof(GameHost).Assembly], 4).WaitAsync(TimeSpan.FromSeconds(60));
    }
}
