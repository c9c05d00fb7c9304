using System.Runtime.CompilerServices;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

public class CodeWarmupTests
{
    private const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;

    [Fact]
    public async Task Warmed_code_runs_without_compiling_on_the_thread_that_calls_it()
    {
        // compiled on a worker, as the game warms its code while the splash shows
        var compiled = await Task.Run(() => CodeWarmup.Compile([typeof(WarmTarget), typeof(Step)]));

        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var total = WarmTarget.SumOfDistances(5);
        var after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal(10f, total);
        Assert.True(compiled >= 2, $"only {compiled} methods compiled");
        // the method, and the list of a struct it makes and fills (a generic instantiation no image holds)
        Assert.Equal(before, after);
    }

    [Fact]
    public async Task A_warmed_type_has_its_own_virtual_methods_compiled_too()
    {
        // in a library built optimised (the physics), whose code the runtime tiers, a virtual method a
        // type introduces (not an override) has no entry point until something asks for one, and
        // preparing it alone compiles nothing; nothing in these tests triangulates
        var type = typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly.GetType("nkast.Aether.Physics2D.Common.Decomposition.CDT.Sets.PointSet", throwOnError: true)!;
        var left = await Task.Run(() =>
        {
            CodeWarmup.Compile([type]);
            var methods = type.GetMethods(Declared).Where(m => !m.IsAbstract && !m.ContainsGenericParameters).ToList();
            var compiledSoFar = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            foreach (var method in methods)
            {
                _ = method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }

            return System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledSoFar;
        });

        Assert.Equal(0, left);
    }

    [Theory]
    [InlineData(30)] // insertion sort
    [InlineData(300)] // introspective sort, its partitions and heap sort
    public async Task A_sort_of_a_value_type_runs_without_compiling_its_sort_helper_made_by_reflection(int count)
    {
        // Array.Sort picks its helper for a comparable struct through reflection at its first run (the
        // physics' broad phase sorts its pairs so); no call in the code names it
        await Task.Run(() => CodeWarmup.Compile([typeof(Ranking), typeof(Ranked)]));
        var items = Enumerable.Range(0, count).Select(i => new Ranked((i * 7919) % count)).ToArray();

        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Ranking.Sort(items);
        var after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal(Enumerable.Range(0, count), items.Select(r => r.Rank));
        Assert.Equal(before, after);
    }

    [Fact]
    public async Task A_library_call_runs_without_compiling_the_instantiation_it_makes_inside()
    {
        // the query's Min over doubles is a plain method whose body calls a generic one over double,
        // which the library's own image does not hold
        await Task.Run(() => CodeWarmup.Compile([typeof(Lowest)]));
        double[] values = [3, 1.5, 2];

        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var lowest = Lowest.Of(values);
        var after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal(1.5, lowest);
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_warm_up_compiles_a_static_initialiser_without_running_it()
    {
        // content tables are made by static initialisers on the frame thread; the warm-up must not
        // run them on its own thread beside the frames
        var compiled = CodeWarmup.Compile([typeof(WithInitialiser)]);

        Assert.True(compiled >= 2, $"only {compiled} methods compiled");
        Assert.False(InitialiserWitness.Ran);
    }

    [Fact]
    public void Methods_that_cannot_be_prepared_are_passed_over()
    {
        // abstract, open generic, interface and runtime-implemented (delegate) members are skipped, not thrown on
        var compiled = CodeWarmup.Compile([typeof(Unpreparable), typeof(Unpreparable.Callback), typeof(IUnpreparable), typeof(Unpreparable.Open<>)]);
        Assert.True(compiled >= 1, $"only {compiled} methods compiled");
    }

    private readonly record struct Step(float Length, int Kind);

    private static class WarmTarget
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static float SumOfDistances(int count)
        {
            var steps = new List<Step>();
            for (var i = 0; i < count; i++)
            {
                steps.Add(new Step(2f, i));
            }

            var sum = 0f;
            foreach (var s in steps)
            {
                sum += s.Length;
            }

            return sum;
        }
    }

    private readonly record struct Ranked(int Rank) : IComparable<Ranked>
    {
        public int CompareTo(Ranked other) => Rank.CompareTo(other.Rank);
    }

    private static class Ranking
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Sort(Ranked[] items) => Array.Sort(items, 0, items.Length);
    }

    private static class Lowest
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static double Of(IEnumerable<double> values) => values.Min();
    }

    private static class InitialiserWitness
    {
        public static bool Ran { get; set; }
    }

    private static class WithInitialiser
    {
        private static readonly int[] s_table;

        static WithInitialiser()
        {
            InitialiserWitness.Ran = true;
            s_table = [1, 2, 3];
        }

        public static int Sum() => s_table.Sum();
    }

    private interface IUnpreparable
    {
        void Do();
    }

    private abstract class Unpreparable : IUnpreparable
    {
        public delegate int Callback(int x);

        public abstract void Do();

        public static T Echo<T>(T value) => value;

        public int Concrete() => 1;

        public sealed class Open<T>
        {
            public T? Value { get; set; }
        }
    }
}
