/*
 * Checks which hooks and which execution order ComponentRegistry holds for a component type, using
 * small nested types that each cover one way of declaring or inheriting them. The same facts are
 * compared with what ComponentHookOracle reads by reflection for the engine and this test
 * assembly. A type emitted at run time shows that an unregistered component is refused.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Capsid.Engine.Tests.Core;

public class ComponentRegistryTests : EngineTest
{
    public sealed class Plain : Component { }

    public class Stepper : Component
    {
        protected override void Start() { }
        protected override void Update() { }
    }

    /// <summary>
    /// The order passes down to EarlyChild, which has no attribute of its own, while Reordered
    /// replaces it with 7.
    /// </summary>
    [ExecutionOrder(-50)]
    public abstract class EarlyPhysics : Component
    {
        public int fixedSteps;
        protected override void FixedUpdate() => fixedSteps++;
    }

    public sealed class EarlyChild : EarlyPhysics
    {
        public int lateSteps;
        protected override void LateUpdate() => lateSteps++;
    }

    [ExecutionOrder(7)]
    public sealed class Reordered : EarlyPhysics { }

    /// <summary>
    /// A sealed override still counts as an override, and Start has to be picked up from Stepper.
    /// </summary>
    public sealed class SealedStep : Stepper
    {
        protected sealed override void Update() { }
    }

    /// <summary>
    /// Two different type arguments are looked up below, one a value type and one a reference type,
    /// and both must give the same hooks.
    /// </summary>
    public sealed class Generic<T> : Component
    {
        public T? value;
        protected override void Update() { }
    }

    /// <summary>Declares a method named like a hook without overriding it: the engine never calls it.</summary>
    public sealed class Hider : Component
    {
        public new void Update() { }
    }

    private sealed class Hidden : Component
    {
        protected override void LateUpdate() { }
    }

    public static TheoryData<Type, ComponentHooks, int> Cases => new()
    {
        { typeof(Plain), ComponentHooks.None, 0 },
        { typeof(Stepper), ComponentHooks.Start | ComponentHooks.Update, 0 },
        { typeof(EarlyChild), ComponentHooks.FixedUpdate | ComponentHooks.LateUpdate, -50 },
        { typeof(Reordered), ComponentHooks.FixedUpdate, 7 },
        { typeof(SealedStep), ComponentHooks.Start | ComponentHooks.Update, 0 },
        { typeof(Generic<int>), ComponentHooks.Update, 0 },
        { typeof(Generic<string>), ComponentHooks.Update, 0 },
        { typeof(Hider), ComponentHooks.None, 0 },
        { typeof(Hidden), ComponentHooks.LateUpdate, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_build_registers_inherited_hooks_and_orders(Type type, ComponentHooks hooks, int order)
    {
        Assert.Equal(hooks, ComponentRegistry.HooksOf(type));
        Assert.Equal(order, ComponentRegistry.OrderOf(type));
    }

    [Fact]
    public void Every_engine_component_is_registered_as_reflection_reads_it()
    {
        var engine = typeof(Component).Assembly;
        // An empty list of components would also give no mismatches, so this makes sure there was
        // something to compare.
        Assert.NotEmpty(ComponentHookOracle.ConcreteComponents(engine));
        Assert.Empty(ComponentHookOracle.Mismatches(engine, typeof(ComponentRegistryTests).Assembly));
    }

    [Fact]
    public void A_hook_inherited_from_an_abstract_base_runs_beside_the_type_s_own()
    {
        var child = new GameObject("o").AddComponent<EarlyChild>();
        Loop.RunFrames(6);
        // Fixed steps follow accumulated time rather than frames, so only their presence is
        // checked; LateUpdate runs once per frame and can be counted exactly.
        Assert.True(child.fixedSteps > 0);
        Assert.Equal(6, child.lateSteps);
    }

    [Fact]
    public void A_component_type_the_build_did_not_see_is_refused_when_added()
    {
        var type = EmitComponentWithUpdate();
        var go = new GameObject("o");
        // Creating the instance is allowed; AddComponent is what throws. It must do so before
        // attaching anything, hence the count of 0 below.
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent((Component)Activator.CreateInstance(type)!));
        Assert.Contains(type.FullName!, e.Message);
        Assert.Equal(0, go.ComponentCount);
    }

    /// <summary>A component type made at run time, which no build step could register.</summary>
    private static Type EmitComponentWithUpdate()
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Unseen"), AssemblyBuilderAccess.Run);
        var type = asm.DefineDynamicModule("Unseen").DefineType("Unseen.Mover", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        // Virtual without NewSlot makes this method override Component.Update, matched by name and
        // signature, instead of hiding it as Hider does. Family is the protected access of the
        // base method.
        var update = type.DefineMethod("Update", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        update.GetILGenerator().Emit(OpCodes.Ret);
        // Activator.CreateInstance needs a public parameterless constructor.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        return type.CreateType();
    }
}
