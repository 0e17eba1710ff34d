/*
 * Proves that the boot reaches each ResetStatics in the game assembly by reading the IL of its
 * methods. Starting at GameBoot.ResetStatics, Reached follows calls breadth first, Callees decodes
 * one method body, and Resolve turns its call tokens into methods. A second test runs the same
 * walk over a small fixture, so that a walk that finds too much or too little shows up by itself.
 */
using System.Reflection;
using System.Reflection.Emit;
using Varnok.Game.Shell;

namespace Varnok.Tests.Shell;

/// <summary>
/// A second boot in one process must start from the same statics as the first. Every game type that can put its
/// statics back does so in a <c>ResetStatics</c>; this holds each of them to being reached from the boot's reset list,
/// by following the calls in the compiled code.
/// </summary>
public sealed class GameBootResetTests
{
    private const BindingFlags Declared =
        BindingFlags.Static
        | BindingFlags.Instance
        | BindingFlags.Public
        | BindingFlags.NonPublic
        | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value: call is 0x28, so 40, while the two-byte ceq,
    /// 0xFE01, is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> k_OpCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    [Fact]
    public void Every_reset_of_the_game_is_reached_from_the_boot()
    {
        Assembly game = typeof(GameBoot).Assembly;
        var reached = Reached(typeof(GameBoot).GetMethod(nameof(GameBoot.ResetStatics))!, game);

        var missed = game.GetTypes()
            .SelectMany(type =>
                type.GetMethods(Declared).Where(method => method.IsStatic && method.Name == "ResetStatics")
            )
            .Where(reset => !reached.Contains(reset))
            .Select(reset => reset.DeclaringType!.FullName)
            .ToList();

        Assert.True(missed.Count == 0, "Not reset by GameBoot.ResetStatics: " + string.Join(", ", missed));
    }

    [Fact]
    public void The_call_walk_finds_a_reset_two_calls_deep_and_not_one_that_is_never_called()
    {
        var reached = Reached(typeof(Fixture).GetMethod(nameof(Fixture.Root))!, typeof(Fixture).Assembly);

        Assert.Contains(typeof(Fixture).GetMethod(nameof(Fixture.Deep))!, reached);
        Assert.DoesNotContain(typeof(Fixture).GetMethod(nameof(Fixture.Never))!, reached);
    }

    /// <summary>Every method of the assembly that the root calls, directly or through others, itself included.</summary>
    private static HashSet<MethodBase> Reached(MethodBase root, Assembly within)
    {
        var reached = new HashSet<MethodBase> { root };
        var open = new Queue<MethodBase>([root]);
        while (open.TryDequeue(out var method))
        {
            foreach (var callee in Callees(method))
            {
                // Add returns false for a method already seen, so each is queued once and
                // recursion ends. Methods of other assemblies are not followed.
                if (callee.DeclaringType?.Assembly == within && reached.Add(callee))
                    open.Enqueue(callee);
            }
        }
        return reached;
    }

    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        // A method without a body, such as an abstract one, gives an empty array and so no
        // callees.
        byte[] il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        int at = 0;
        while (at < il.Length)
        {
            bool twoBytes = il[at] == 0xFE;
            short value = twoBytes ? unchecked((short)(0xFE00 | il[at + 1])) : il[at];
            at += twoBytes ? 2 : 1;
            OpCode code = k_OpCodes[value];
            // Takes in constructors and methods loaded for a delegate as well as plain calls. A
            // virtual call yields the method it names, not its overrides.
            if (
                code.OperandType == OperandType.InlineMethod
                && Resolve(method, BitConverter.ToInt32(il, at)) is { } callee
            )
                yield return callee;
            // The step must match the operand exactly, or the next operand byte would be read as
            // an opcode.
            at += OperandBytes(code.OperandType, il, at);
        }
    }

    private static MethodBase? Resolve(MethodBase method, int token)
    {
        try
        {
            // A token inside generic code can refer to type parameters, so the arguments of the
            // declaring type and of the method go along.
            Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } type
                ? type.GetGenericArguments()
                : null;
            Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            return method.Module.ResolveMethod(token, typeArguments, methodArguments);
        }
        catch (ArgumentException)
        {
            // A token that can't be resolved is left out of the walk, as the caller's pattern
            // drops null.
            return null;
        }
    }

    /// <summary>
    /// Sizes in bytes. A switch holds a count and then one 4-byte target per case, so 3 cases take
    /// 16.
    /// </summary>
    private static int OperandBytes(OperandType operand, byte[] il, int at) =>
        operand switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
            _ => 4,
        };

    /// <summary>
    /// Deep is reached only through Middle, two calls from Root; Never has no caller in the
    /// fixture.
    /// </summary>
    private static class Fixture
    {
        public static void Root() => Middle();

        public static void Deep() { }

        public static void Never() { }

        private static void Middle() => Deep();
    }
}
