namespace Velmora.Engine;

internal static class ObjectCloner
{
    // TODO(engine core): deep copy of an object tree with component field values and internal references remapped.
    internal static GameObject Clone(GameObject original, Transform? parent) => throw new NotImplementedException();
}
