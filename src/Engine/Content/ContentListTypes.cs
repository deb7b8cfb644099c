using System.Diagnostics.CodeAnalysis;
using Dashway.Engine.UI;

namespace Dashway.Engine.Content;

/// <summary>
/// The list types that content and instance copies make by reflection, from this assembly's authored fields. Code
/// compiled ahead of time has only the constructors something names, so each is named here; a test keeps the list
/// in step with the fields.
/// </summary>
internal static class ContentListTypes
{
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<ParticleSystem>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<SceneObject>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<Transform>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<Widget>))]
    internal static void Keep() { }
}
