/*
 * Pairs a reflected field or property with the functions that read and write it; a direction not
 * permitted leaves its function null, so test before use.
 */
using System.Reflection;

namespace HostEngine.Lua.Interop;

/// <summary>A readable and maybe writable field or property.</summary>
internal sealed class Accessor
{
    public Accessor(string name, MemberInfo member, bool readable, bool writable)
    {
        Member = member;
        bool isStatic = MemberCompiler.IsStatic(member);
        if (readable)
        {
            Getter = new LazyFunction(name, () => MemberCompiler.Getter(member), isStatic ? 1 : 1);
        }
        if (writable)
        {
            // A static setter takes the value, an instance one the object too.
            Setter = new LazyFunction(name, () => MemberCompiler.Setter(member), isStatic ? 1 : 2) { ResultCount = 0 };
        }
    }

    public MemberInfo Member { get; }

    public LazyFunction? Getter { get; }

    public LazyFunction? Setter { get; }
}
