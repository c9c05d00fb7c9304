using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Bonecrash.Engine;

/// <summary>
/// Compiles the game's code on a background thread before the frames need it, so a scene's first
/// build does not stall its frame on the JIT. It only compiles, it runs nothing: every method of
/// the given assemblies, and the generic instantiations those methods call (a list of a game struct,
/// a query over vectors), which no ahead-of-time image holds. Where code is not compiled at run
/// time (NativeAOT) there is nothing to warm and nothing is started.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Set to 0 to start without the warm-up (the benchmark compares both).</summary>
    public const string EnvironmentVariable = "BONECRASH_WARMUP";

    // how far the scan follows generic instantiations into the libraries' own code
    private const int GenericDepth = 6;

    private static readonly object s_gate = new();
    private static Task<int>? s_running;

    /// <summary>True where methods are compiled at run time (not NativeAOT), so warming them ahead of use helps.</summary>
    public static bool IsSupported =>
        RuntimeFeature.IsDynamicCodeCompiled && Environment.GetEnvironmentVariable(EnvironmentVariable) != "0";

    /// <summary>
    /// Starts compiling the physics library's and the engine's code, then <paramref name="assemblies"/>
    /// in order, on a background thread, once per process (later calls return the same task). The
    /// task's result is the number of methods compiled; 0 when the warm-up is not supported or switched off.
    /// </summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        assemblies = [typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(Host).Assembly, .. assemblies];
        lock (s_gate)
        {
            if (s_running != null)
            {
                return s_running;
            }

            if (!IsSupported)
            {
                return s_running = Task.FromResult(0);
            }

            // a thread of its own, at low priority, so the frames it runs beside keep the cores first
            var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() => Run(assemblies, done))
            {
                IsBackground = true,
                Name = "code warm-up",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
            return s_running = done.Task;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "It only compiles what the assemblies still hold and invokes nothing it finds: a type or method the trimmer removed is never called, so it needs no warming.")]
    private static void Run(Assembly[] assemblies, TaskCompletionSource<int> done)
    {
        try
        {
            var compiled = Compile(assemblies);
            // the walk's reflection data is garbage now: collected here while it is all dead, instead
            // of being carried into the collection the next scene's build sets off
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
            done.SetResult(compiled);
        }
        catch (Exception ex)
        {
            done.SetException(ex);
        }
    }

    [RequiresUnreferencedCode("Reads every type of the assemblies and the bodies of their methods.")]
    private static int Compile(Assembly[] assemblies) => Compile(assemblies.Distinct().SelectMany(TypesOf));

    /// <summary>Compiles every method of <paramref name="types"/> and the generic instantiations they call, on the calling thread; returns how many.</summary>
    [RequiresUnreferencedCode("Reads the types' methods and their bodies.")]
    internal static int Compile(IEnumerable<Type> types)
    {
        var walker = new Walker();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
            {
                continue; // open generic code is compiled per instantiation, found through its callers
            }

            // a type's generic bases (a broad phase over the fixture proxies) run as closed instantiations
            for (var t = type; t != null && (t == type || t.IsGenericType); t = t.BaseType)
            {
                foreach (var method in t.GetMethods(Walker.Declared))
                {
                    walker.Visit(method, 0);
                }

                foreach (var ctor in t.GetConstructors(Walker.Declared))
                {
                    walker.Visit(ctor, 0);
                }

                if (t.TypeInitializer is { } init)
                {
                    walker.Visit(init, 0);
                }
            }
        }

        return walker.Compiled;
    }

    [RequiresUnreferencedCode("Reads every type of the assembly.")]
    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>().ToArray();
        }
    }

    /// <summary>Compiles methods and follows the generic instantiations their bodies call.</summary>
    private sealed class Walker
    {
        public const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

        private static readonly Dictionary<short, OperandType> s_operands = OperandTypes();

        private static readonly Assembly s_coreLib = typeof(object).Assembly;
        private static readonly HashSet<string> s_helperEntries = ["Sort", "BinarySearch", "Compare", "Equals", "GetHashCode", "IndexOf", "LastIndexOf", "Contains"];
        private static readonly HashSet<Type> s_comparing =
        [
            typeof(List<>), typeof(HashSet<>), typeof(Dictionary<,>), typeof(SortedSet<>), typeof(SortedDictionary<,>),
            typeof(SortedList<,>), typeof(EqualityComparer<>), typeof(Comparer<>), typeof(System.Collections.Concurrent.ConcurrentDictionary<,>),
        ];

        private readonly HashSet<MethodBase> _seen = new();
        private readonly HashSet<Type> _helped = new();

        public int Compiled { get; private set; }

        [RequiresUnreferencedCode("Resolves the methods a body calls by their metadata tokens.")]
        public void Visit(MethodBase method, int depth)
        {
            if (method.IsAbstract || method.ContainsGenericParameters || !_seen.Add(method))
            {
                return;
            }

            var impl = method.MethodImplementationFlags;
            if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                return;
            }

            try
            {
                // PrepareMethod silently passes over a method with no entry point yet (in tiered code, a
                // virtual method its type introduces, such as the physics world's CreateBody, until
                // something calls it): asking for its function pointer first gives it one
                var handle = method.MethodHandle;
                _ = handle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(handle);
                Compiled++;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MemberAccessException or InvalidProgramException)
            {
                return; // a method the runtime will not prepare ahead is compiled on first call, as before
            }

            if (depth < GenericDepth && !IsVectorKernel(method))
            {
                // from the code's own bodies, the library methods they call are followed one step too: a
                // plain library method (a query's Max over floats) can call an instantiation its image lacks
                foreach (var callee in GenericCallees(method, plainLibraryCalls: depth == 0))
                {
                    // a generic type's static constructor runs at its first use too
                    if (callee.DeclaringType is { TypeInitializer: { } init })
                    {
                        Visit(init, depth + 1);
                    }

                    Visit(callee, depth + 1);
                    VisitHelpers(callee);
                }
            }
        }

        /// <summary>
        /// The comparers and sort helpers the runtime picks by reflection for a value type the first
        /// time a sort, a set or a dictionary over it runs (the broad phase's pair sort, a set of keys):
        /// no call in any body names them, so they are compiled here for each value type the bodies sort, hash or compare by.
        /// </summary>
        [RequiresUnreferencedCode("Makes the library's internal helper types over the value types found.")]
        private void VisitHelpers(MethodBase callee)
        {
            foreach (var arg in ComparedTypes(callee))
            {
                if (!arg.IsValueType || arg.ContainsGenericParameters || arg.IsByRefLike || !_helped.Add(arg))
                {
                    continue;
                }

                foreach (var helper in HelperTypes(arg))
                {
                    // the ways in that collections call; what those call in turn is followed from there
                    foreach (var method in helper.GetMethods(Declared).Where(m => s_helperEntries.Contains(m.Name)))
                    {
                        Visit(method, 0);
                    }

                    foreach (var ctor in helper.GetConstructors(Declared))
                    {
                        Visit(ctor, 0);
                    }
                }
            }
        }

        /// <summary>The type arguments a call compares, hashes or sorts by (a list's items, a set's, a dictionary's keys, an array sorted or searched).</summary>
        private static IEnumerable<Type> ComparedTypes(MethodBase callee)
        {
            if (callee.DeclaringType is { IsGenericType: true } t && s_comparing.Contains(t.GetGenericTypeDefinition()))
            {
                yield return t.GetGenericArguments()[0];
            }

            if (callee.IsGenericMethod && (callee.DeclaringType == typeof(Array) || callee.DeclaringType == typeof(MemoryExtensions)) && s_helperEntries.Contains(callee.Name))
            {
                foreach (var arg in callee.GetGenericArguments())
                {
                    yield return arg;
                }
            }
        }

        [RequiresUnreferencedCode("Makes the library's internal helper types over a value type.")]
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The warm-up runs only where code is compiled at run time (IsSupported), where any instantiation can be made.")]
        private static IEnumerable<Type> HelperTypes(Type arg)
        {
            var inner = Nullable.GetUnderlyingType(arg);
            var over = inner ?? arg;
            var equatable = typeof(IEquatable<>).MakeGenericType(over).IsAssignableFrom(over);
            var comparable = typeof(IComparable<>).MakeGenericType(over).IsAssignableFrom(over);
            string[] names = inner != null
                ? ["NullableEqualityComparer`1", "NullableComparer`1"]
                : arg.IsEnum
                    ? ["EnumEqualityComparer`1", "EnumComparer`1", "ArraySortHelper`1"]
                    : [
                        equatable ? "GenericEqualityComparer`1" : "ObjectEqualityComparer`1",
                        comparable ? "GenericComparer`1" : "ObjectComparer`1",
                        comparable ? "GenericArraySortHelper`1" : "ArraySortHelper`1",
                    ];
            foreach (var name in names)
            {
                Type? made = null;
                try
                {
                    made = s_coreLib.GetType("System.Collections.Generic." + name)?.MakeGenericType(over);
                }
                catch (ArgumentException)
                {
                    // a constraint the type does not meet: the runtime does not pick that helper either
                }

                if (made != null)
                {
                    yield return made;
                }
            }
        }

        // The library's vectorised search kernels branch into every vector width and element type:
        // following their bodies cost the warm-up about half a second (in the frames' first second)
        // for paths the frames never take, so they are compiled but not followed.
        private static bool IsVectorKernel(MethodBase method) =>
            method.DeclaringType is { } t && t.Assembly == s_coreLib
            && (t.Namespace == "System.Runtime.Intrinsics" || t.FullName is "System.SpanHelpers" or "System.PackedSpanHelpers");

        /// <summary>The closed generic methods (or methods of closed generic types) the body of <paramref name="method"/> calls or creates; with <paramref name="plainLibraryCalls"/> also the other methods it calls in other modules.</summary>
        [RequiresUnreferencedCode("Resolves the methods a body calls by their metadata tokens.")]
        private static List<MethodBase> GenericCallees(MethodBase method, bool plainLibraryCalls = false)
        {
            var found = new List<MethodBase>();
            byte[]? il;
            try
            {
                il = method.GetMethodBody()?.GetILAsByteArray();
            }
            catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or BadImageFormatException)
            {
                return found;
            }

            if (il == null)
            {
                return found;
            }

            var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            var at = 0;
            Type? constrained = null; // the value type a "constrained." prefix names for the call after it
            while (at < il.Length)
            {
                short code = il[at++];
                if (code == 0xFE && at < il.Length)
                {
                    code = (short)(0xFE00 | il[at++]);
                }

                if (!s_operands.TryGetValue(code, out var operand))
                {
                    break; // not IL this table knows: stop rather than misread the rest
                }

                try
                {
                    if (code == OpCodes.Constrained.Value && at + 4 <= il.Length)
                    {
                        constrained = method.Module.ResolveType(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    }
                    else if (operand == OperandType.InlineMethod && at + 4 <= il.Length
                        && method.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArgs, methodArgs) is { } callee)
                    {
                        // a struct's interface method (a list enumerator's Dispose in a foreach) is called through the interface
                        if (constrained is { IsValueType: true } on && callee.DeclaringType is { IsInterface: true } face && Implementation(on, face, callee) is { } impl)
                        {
                            callee = impl;
                        }

                        if ((callee.IsGenericMethod || callee.DeclaringType is { IsGenericType: true }) && !callee.ContainsGenericParameters)
                        {
                            found.Add(callee);

                            // an object made here is called through its base or interfaces later (a query's
                            // iterator): the virtual methods of its type and generic bases come along
                            if (code == OpCodes.Newobj.Value)
                            {
                                for (var type = callee.DeclaringType; type is { IsGenericType: true }; type = type.BaseType)
                                {
                                    found.AddRange(type.GetMethods(Declared).Where(m => m.IsVirtual));
                                }
                            }
                        }
                        else if (plainLibraryCalls && callee.Module != method.Module && !callee.IsAbstract)
                        {
                            found.Add(callee);
                        }

                        constrained = null;
                    }
                }
                catch (Exception ex) when (ex is ArgumentException or TypeLoadException or MissingMemberException or BadImageFormatException or NotSupportedException or InvalidOperationException)
                {
                    constrained = null; // a call this scan cannot resolve is compiled when first made
                }

                at += operand switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + (4 * (at + 4 <= il.Length ? BitConverter.ToInt32(il, at) : 0)),
                    _ => 4,
                };
            }

            return found;
        }

        [RequiresUnreferencedCode("Maps interface methods to their implementations.")]
        private static MethodBase? Implementation(Type type, Type face, MethodBase method)
        {
            if (type.ContainsGenericParameters || face.ContainsGenericParameters)
            {
                return null;
            }

            var map = type.GetInterfaceMap(face);
            var i = Array.IndexOf(map.InterfaceMethods, method);
            return i >= 0 ? map.TargetMethods[i] : null;
        }

        private static Dictionary<short, OperandType> OperandTypes()
        {
            var table = new Dictionary<short, OperandType>();
            foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.GetValue(null) is OpCode op)
                {
                    table[op.Value] = op.OperandType;
                }
            }

            return table;
        }
    }
}
