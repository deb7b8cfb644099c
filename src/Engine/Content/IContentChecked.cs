namespace Dashway.Engine.Content;

/// <summary>
/// A component that can tell, once the file that describes it is built, that its values cannot run: the load stops
/// with one message naming the file, the object and the field, before the scene starts.
/// </summary>
public interface IContentChecked
{
    /// <summary>Null when all is well; otherwise the field to blame (as written in the file, "scale" for the object's) and why.</summary>
    (string Field, string Problem)? CheckContent();
}
