using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The analytics service's component: our analytics log behind the analytics manager.</summary>
public sealed class AnalyticsService : Component
{
    public bool Initialized { get; private set; }

    public bool Consent { get; private set; }

    public void Initialize(bool consent)
    {
        Consent = consent;
        Initialized = true;
    }
}
