/*
 * Checks how CodeWarmup picks methods to compile ahead of their first call, using the real engine
 * and physics assemblies. One test covers the methods flagged for aggressive optimisation, from
 * the search through to the background compile; the other covers the reading of an assembly's
 * declared methods and the compiling of single entries.
 */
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
            // The flags are a bit set, so the one bit is masked out and a method may carry others
            // beside it.
            Assert.True((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0, m.ToString());
            Assert.False(m.ContainsGenericParameters, m.ToString());
        });
        Assert.Contains(found, m => m.DeclaringType == typeof(Scene) && m.Name == "RefillPassLists");
        Assert.Contains(found, m => m.DeclaringType!.Assembly == typeof(Jitter2.World).Assembly);
        // A method listed twice would be compiled twice and would inflate the count compared
        // below.
        Assert.Equal(found.Count, found.Distinct().Count());
        // None may be left to its first call for want of a context the compile cannot have.
        Assert.Equal(found.Count, await CodeWarmup.CompileOptimisedFirstInBackground());
    }

    [Fact]
    public void ReadDeclared_TakesTheMethodsOfTypesThatAreNotGeneric_AndLooksUpOnlyGenericMethodDefinitions()
    {
        var declared = new List<CodeWarmup.Declared>();
        var genericDefinitions = new List<MethodBase>();

        CodeWarmup.ReadDeclared(typeof(Scene).Assembly, declared, genericDefinitions);

        // Metadata tokens are unique only within one module; comparing them works here because a
        // single assembly was read.
        var tokens = declared.Select(d => d.Token).ToHashSet();
        Assert.Contains(typeof(Scene).GetMethod(nameof(Scene.RunFrame))!.MetadataToken, tokens);
        Assert.Contains(typeof(Transform).GetProperty(nameof(Transform.Position))!.GetMethod!.MetadataToken, tokens);
        // Methods of a generic type compile per instantiation; a generic method is looked up to be walked.
        Assert.DoesNotContain(typeof(Scene).Assembly.GetType("Quellor.Engine.ScratchList`1")!.GetMethod("Rent")!.MetadataToken, tokens);
        // GetComponent is generic itself though its type is not, so it belongs in the second list
        // and not the first.
        Assert.DoesNotContain(typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponent))!.MetadataToken, tokens);
        Assert.Contains(typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponent))!, genericDefinitions);
        Assert.All(genericDefinitions, m => Assert.True(m.IsGenericMethodDefinition, m.ToString()));

        // Compiled through the handle; an abstract method has nothing to compile.
        var runFrame = declared.Single(d => d.Token == typeof(Scene).GetMethod(nameof(Scene.RunFrame))!.MetadataToken);
        Assert.True(CodeWarmup.Prepare(runFrame));
        var hook = declared.Single(d => d.Token == typeof(Component).GetMethod("OnUpdate", BindingFlags.NonPublic | BindingFlags.Instance)!.MetadataToken);
        Assert.True(CodeWarmup.Prepare(hook));
        // The copy differs from runFrame in the Abstract flag alone, so the false result comes
        // from that flag and not from the method.
        Assert.False(CodeWarmup.Prepare(runFrame with { Attributes = runFrame.Attributes | MethodAttributes.Abstract }));
    }
}
