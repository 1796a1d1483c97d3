namespace Engine;

/// <summary>
/// Delivers the contact and trigger messages of a step to the script components of both sides: those on each
/// collider's object, and on its rigidbody's object when that is another one. Script components receive them
/// whether enabled or not, as engine users expect; only types that override a message are called.
/// </summary>
internal sealed class ContactReporter
{
    private readonly List<(ContactPair pair, ContactEventKind kind)> events = [];
    private readonly List<ContactPair> pendingExits = [];
    private readonly List<ContactPair> delivered = [];

    public void Queue(ContactPair pair, ContactEventKind kind) => events.Add((pair, kind));

    /// <summary>An exit for a pair that ended outside the step (a collider was switched off); it goes out with the next step's messages.</summary>
    public void QueueExit(ContactPair pair) => pendingExits.Add(pair);

    /// <summary>Sends the pending exits, then this step's messages; returns the pairs whose last message went out, for the pool.</summary>
    public List<ContactPair> Deliver()
    {
        delivered.Clear();
        // Handlers may switch colliders off, which queues more exits: those wait for the next step.
        int exits = pendingExits.Count;
        for (int i = 0; i < exits; i++)
        {
            Send(pendingExits[i], ContactEventKind.Exit);
            delivered.Add(pendingExits[i]);
        }
        pendingExits.RemoveRange(0, exits);
        for (int i = 0; i < events.Count; i++)
            Send(events[i].pair, events[i].kind);
        events.Clear();
        return delivered;
    }

    private static void Send(ContactPair pair, ContactEventKind kind)
    {
        if (pair.trigger)
        {
            SendTrigger(pair.a, pair.b, kind);
            SendTrigger(pair.b, pair.a, kind);
            return;
        }
        bool withContacts = kind != ContactEventKind.Exit;
        SendCollision(pair.a, pair, true, withContacts, kind);
        SendCollision(pair.b, pair, false, withContacts, kind);
    }

    private static void SendTrigger(Collider self, Collider other, ContactEventKind kind)
    {
        var flag = kind switch
        {
            ContactEventKind.Enter => ScriptMessages.TriggerEnter,
            ContactEventKind.Stay => ScriptMessages.TriggerStay,
            _ => ScriptMessages.TriggerExit,
        };
        var own = self.gameObject;
        Deliver(own, flag, kind, other, null);
        var bodyObject = self.body?.gameObject;
        if (bodyObject is not null && bodyObject != own)
            Deliver(bodyObject, flag, kind, other, null);
    }

    private static void SendCollision(Collider self, ContactPair pair, bool forA, bool withContacts, ContactEventKind kind)
    {
        var flag = kind switch
        {
            ContactEventKind.Enter => ScriptMessages.CollisionEnter,
            ContactEventKind.Stay => ScriptMessages.CollisionStay,
            _ => ScriptMessages.CollisionExit,
        };
        var own = self.gameObject;
        var bodyObject = self.body?.gameObject;
        bool ownListens = Listens(own, flag);
        bool bodyListens = bodyObject is not null && bodyObject != own && Listens(bodyObject, flag);
        if (!ownListens && !bodyListens)
            return;
        var collision = pair.Fill(forA, withContacts);
        if (ownListens)
            Deliver(own, flag, kind, null, collision);
        if (bodyListens)
            Deliver(bodyObject!, flag, kind, null, collision);
    }

    private static bool Listens(GameObject target, ScriptMessages flag)
    {
        if (!target.IsAlive)
            return false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptBehaviour script && script.IsAlive && (ScriptMessageTable.Of(script.GetType()) & flag) != 0)
                return true;
        }
        return false;
    }

    private static void Deliver(GameObject target, ScriptMessages flag, ContactEventKind kind, Collider? other, Collision? collision)
    {
        if (!target.IsAlive)
            return;
        var components = target.Components;
        // By index: a handler may add or remove components.
        for (int i = 0; i < components.Count && target.IsAlive; i++)
        {
            if (components[i] is not ScriptBehaviour script || !script.IsAlive || (ScriptMessageTable.Of(script.GetType()) & flag) == 0)
                continue;
            if (collision is not null)
                script.SendCollision(kind, collision);
            else
                script.SendTrigger(kind, other!);
        }
    }
}
