namespace Headcount.Engine;

/// <summary>Which trigger callback a contact sends.</summary>
internal enum TriggerCall { Enter, Stay, Enter2D }

/// <summary>
/// Hands a trigger event to the scripts that hear it, the same way in 3D and 2D: the scripts of the
/// collider's own object, then those of its body's object when the body sits on a parent. Only started,
/// active and enabled scripts hear it; a collider switched off, or asked to go (itself, its object or a
/// parent of it) by an earlier event of the same step, no longer takes part.
/// </summary>
internal static class TriggerEvents
{
    public static bool Live(Behaviour collider)
    {
        if (!collider.IsActiveAndEnabled || collider.DestroyRequested) return false;
        // a collider on a child goes with its parent
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.GameObject.DestroyRequested) return false;
        return true;
    }

    public static void Send(Runtime runtime, Behaviour self, Component body, Behaviour other, TriggerCall call)
    {
        SendTo(runtime, self.GameObject, other, call);
        if (body != null && !body.IsDestroyed && body.GameObject != self.GameObject) SendTo(runtime, body.GameObject, other, call);
    }

    private static void SendTo(Runtime runtime, GameObject go, Behaviour other, TriggerCall call)
    {
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.Started || !s.IsActiveAndEnabled) continue;
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: s.OnTriggerEnter((Collider)other); break;
                    case TriggerCall.Stay: s.OnTriggerStay((Collider)other); break;
                    default: s.OnTriggerEnter2D((Collider2D)other); break;
                }
            }
            catch (Exception e) { runtime.ReportScriptFailure(s, Name(call), e); }
        }
    }

    private static string Name(TriggerCall call) => call switch
    {
        TriggerCall.Enter => "OnTriggerEnter",
        TriggerCall.Stay => "OnTriggerStay",
        _ => "OnTriggerEnter2D",
    };
}
