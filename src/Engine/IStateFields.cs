namespace Coaster.Engine;

/// <summary>
/// A component whose state a check may look at: the state dump writes what it adds, by field name,
/// under the component's type name. Values are strings, bools, whole or real numbers, or arrays of them.
/// </summary>
public interface IStateFields
{
    void AddFields(IDictionary<string, object?> fields);
}
