/*
 * Checks how a type name found in content becomes a component type, and how methods carrying an
 * attribute are listed from an assembly. The small types below are the test data: their names,
 * nesting, namespaces and method order are what the expected values describe, so renaming or
 * moving one breaks a test.
 */
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tests.Content
{
    /// <summary>Type names as content gives them, found through the assemblies' metadata.</summary>
    public sealed class ComponentRegistryTests
    {
        /// <summary>
        /// Each row gives a name, the type it should find or null, and the exact problem text,
        /// empty on success. A short name works while it fits one type; a full name settles a
        /// clash. Content joins nested types with a dot, where reflection uses a plus sign.
        /// </summary>
        public static TheoryData<string, Type?, string> Names => new()
        {
            { "RegistryProbe", typeof(RegistryProbe), "" },
            { "Granwalk.Engine.UI.Image", typeof(Granwalk.Engine.UI.Image), "" },
            { "Inner", typeof(RegistryProbe.Inner), "" },
            { "Granwalk.Engine.Tests.Content.RegistryProbe.Inner", typeof(RegistryProbe.Inner), "" },
            { "RegistryTwin", null, "ambiguous component type \"RegistryTwin\": Granwalk.Engine.Tests.Content.Left.RegistryTwin and Granwalk.Engine.Tests.Content.Right.RegistryTwin" },
            { "Granwalk.Engine.Tests.Content.Left.RegistryTwin", typeof(Left.RegistryTwin), "" },
            { "RegistryAbstract", null, "unknown component type \"RegistryAbstract\"" },
            { "RegistryGeneric", null, "unknown component type \"RegistryGeneric\"" },
            { "RegistryPlain", null, "unknown component type \"RegistryPlain\"" },
        };

        [Theory]
        [MemberData(nameof(Names))]
        public void ANameFindsOneConcreteComponentOrSaysWhyNot(string name, Type? expected, string problem)
        {
            var found = ComponentRegistry.TryResolve(name, typeof(Component), out var type, out var why);

            Assert.Equal(problem, why);
            Assert.Equal((expected is not null, expected), (found, type));
        }

        [Fact]
        public void MarkedMethodsComeInDeclarationOrderWithNestedTypesNamedAsReflectionNamesThem()
        {
            // Unmarked is absent from the result although it stands between marked methods.
            var marked = TypeTable.MethodsMarkedWith(typeof(ComponentRegistryTests).Assembly, typeof(RegistryMarkAttribute));

            Assert.Equal(
                [
                    ("Granwalk.Engine.Tests.Content.RegistryProbe", "First"),
                    ("Granwalk.Engine.Tests.Content.RegistryProbe+Inner", "Second"),
                    ("Granwalk.Engine.Tests.Content.RegistryProbe+Inner", "Third"),
                ],
                marked);
            // GetType returns null for a name not in reflection's form, so this proves that the
            // listed names can be turned back into types.
            Assert.All(marked!, m => Assert.NotNull(typeof(ComponentRegistryTests).Assembly.GetType(m.TypeFullName)));
        }
    }

    [AttributeUsage(AttributeTargets.Method)]
    internal sealed class RegistryMarkAttribute : Attribute;

    internal sealed class RegistryProbe : Component
    {
        [RegistryMark]
        internal static void First()
        {
        }

        internal static void Unmarked()
        {
        }

        internal sealed class Inner : Component
        {
            [RegistryMark]
            internal static void Second()
            {
            }

            [RegistryMark]
            internal static void Third()
            {
            }
        }
    }

    /// <summary>
    /// Derives from Component but can't be instantiated, so it is reported as unknown, not as
    /// abstract.
    /// </summary>
    internal abstract class RegistryAbstract : Component;

    /// <summary>
    /// An open generic type can't be created without its type argument, so its plain name finds
    /// nothing.
    /// </summary>
    internal sealed class RegistryGeneric<T> : Component;

    /// <summary>
    /// Not a Component, so the base type passed to TryResolve rules it out.
    /// </summary>
    internal sealed class RegistryPlain;
}

namespace Granwalk.Engine.Tests.Content.Left
{
    /// <summary>
    /// Shares its short name with the type in the Right namespace, which makes that name ambiguous;
    /// the message lists Left first.
    /// </summary>
    internal sealed class RegistryTwin : Component;
}

namespace Granwalk.Engine.Tests.Content.Right
{
    internal sealed class RegistryTwin : Component;
}
