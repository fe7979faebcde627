using System.Reflection;
using System.Reflection.Emit;

namespace Lantern.Engine;

/// <summary>
/// Tells methods that do nothing but work on fields of objects: their code reads and writes instance
/// fields, array elements, arguments and locals, and calls no method but others of the same kind
/// (a property set on the target, a small helper), none of which can be overridden. Such a method
/// cannot destroy, attach or switch anything, change a list or start another one, so a compiled
/// event list need not look for changes after calling it. Anything else (a call that may be
/// overridden or reached through a pointer, an object made, a static field, which may run a type's
/// initialiser) says no; so does a chain of calls deeper than <see cref="CallsDeep"/>.
/// </summary>
internal static class FieldWork
{
    private const int CallsDeep = 2;

    private static readonly OpCode[] s_oneByte = new OpCode[256];
    private static readonly OpCode[] s_twoByte = new OpCode[256];

    static FieldWork()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            if (op.Size == 1) s_oneByte[(byte)op.Value] = op;
            else s_twoByte[(byte)(op.Value & 0xFF)] = op;
        }
    }

    public static bool Only(MethodInfo method) => Only(method, CallsDeep);

    private static bool Only(MethodBase method, int callsLeft)
    {
        if (method is not MethodInfo m || m.IsAbstract || (m.IsVirtual && !m.IsFinal && !(m.DeclaringType?.IsSealed ?? false))) return false;
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { return false; } // made at run time: no body to read
        if (il is null) return false;

        for (int i = 0; i < il.Length;)
        {
            var op = il[i] == 0xFE && i + 1 < il.Length ? s_twoByte[il[i + 1]] : s_oneByte[il[i]];
            if (op.Size == 0) return false; // not an instruction this runtime knows
            i += op.Size;
            if (op == OpCodes.Call || op == OpCodes.Callvirt)
            {
                if (callsLeft == 0 || Callee(m, BitConverter.ToInt32(il, i)) is not { } callee || !Only(callee, callsLeft - 1)) return false;
            }
            else if (op == OpCodes.Calli || op == OpCodes.Newobj || op == OpCodes.Jmp || op == OpCodes.Ldftn || op == OpCodes.Ldvirtftn
                     || op == OpCodes.Ldsfld || op == OpCodes.Ldsflda || op == OpCodes.Stsfld || op == OpCodes.Localloc)
                return false;
            i += OperandSize(op.OperandType, il, i);
        }
        return true;
    }

    private static MethodBase? Callee(MethodInfo caller, int token)
    {
        try
        {
            var type = caller.DeclaringType;
            return caller.Module.ResolveMethod(token, type is { IsGenericType: true } ? type.GetGenericArguments() : null,
                caller.IsGenericMethod ? caller.GetGenericArguments() : null);
        }
        catch (ArgumentException) { return null; }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
