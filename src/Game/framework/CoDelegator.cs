using System.Collections;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Runs routines for objects that are not components, on its own persistent object.</summary>
public sealed class CoDelegator : SingletonMonoBehavior<CoDelegator>
{
    public static Routine Start(IEnumerator routine) => Instance.StartRoutine(routine);

    public static void Stop(IEnumerator routine) => Instance.StopRoutine(routine);

    public static void Stop(Routine? handle) => Instance.StopRoutine(handle);

    public static void Stop(string name) => Instance.StopRoutine(name);
}
