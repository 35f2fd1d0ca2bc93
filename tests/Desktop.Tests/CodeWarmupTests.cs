using System.Reflection;
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class CodeWarmupTests
{
    [Fact]
    public async Task OptimisedFirst_FindsTheMethodsMarkedSoInOursAndThePhysicsLibrary_AndCompilesEveryOne()
    {
        var found = CodeWarmup.OptimisedFirst();

        Assert.All(found, m =>
        {
            Assert.True((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0, m.ToString());
            Assert.False(m.ContainsGenericParameters, m.ToString());
        });
        Assert.Contains(found, m => m.DeclaringType == typeof(Scene) && m.Name == "RefillPassLists");
        Assert.Contains(found, m => m.DeclaringType!.Assembly == typeof(Jitter2.World).Assembly);
        Assert.Equal(found.Count, found.Distinct().Count());
        // None may be left to its first call for want of a context the compile cannot have.
        Assert.Equal(found.Count, await CodeWarmup.CompileOptimisedFirstInBackground());
    }
}
