using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The bundle's own routine host (the framework's routine host is a singleton of the entry object).</summary>
public sealed class VkCoDelegator : Component
{
}
