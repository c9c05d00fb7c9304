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
