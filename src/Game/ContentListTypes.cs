using System.Diagnostics.CodeAnalysis;

namespace Dashway.Game;

/// <summary>
/// The list types that content and instance copies make by reflection, from this assembly's authored fields. Code
/// compiled ahead of time has only the constructors something names, so each is named here; a test keeps the list
/// in step with the fields.
/// </summary>
internal static class ContentListTypes
{
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<level>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<ShopManager.PlayerItem>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<ShopManager.ShopItem>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<float>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<WaypointPath>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<Text>))]
    internal static void Keep() { }
}
