using System.Reflection;
using System.Runtime.CompilerServices;
using Roarshambo.Engine.Raylib;

namespace Roarshambo.Window.Tests;

/// <summary>The window code's head start compiles what the first frames call, interface methods included.</summary>
public class WindowCodeTests
{
    private interface IShape
    {
        int Area(int side);
    }

    // Used by this test only, so nothing else in the process has compiled it first.
    private class Square : IShape
    {
        public int Area(int side) => side * side;

        public virtual int Perimeter(int side) => 4 * side;

        public int Diagonal(int side) => (int)(side * 1.41421356f);

        public override string ToString() => "square";
    }

    [Fact]
    public void PreparingATypeCompilesItsInterfaceVirtualAndPlainMethods()
    {
        WindowCode.Prepare(typeof(Square));

        // Whatever was prepared compiles nothing when prepared again on this thread.
        var missed = new List<string>();
        foreach (var method in typeof(Square).GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            if (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != before)
            {
                missed.Add(method.Name);
            }
        }

        missed.ShouldBeEmpty();
    }
}
