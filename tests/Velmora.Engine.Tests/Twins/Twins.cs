/*
 * Declares two behaviours with the same short name in different namespaces.
 */
namespace Velmora.Engine.Tests.Left
{
    public sealed class Twin : Behaviour;
}

namespace Velmora.Engine.Tests.Right
{
    public sealed class Twin : Behaviour;
}
