/*
 * Builds small physics scenes and records what their nodes hear. Shape creates a node with a
 * collision shape, Body makes that same node movable, and Steps advances the world by whole frames
 * of a fixed length. A ContactLog added to a node before stepping collects its events, which
 * Summary folds into a string for comparison.
 */
using System.Numerics;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Physics;

/// <summary>Base of the physics tests: scene helpers on a headless host whose frames each run one physics step.</summary>
public abstract class PhysicsTest : EngineTest
{
    /// <summary>
    /// Seconds per frame. Expected positions and step counts in the tests rest on it: a speed of 10
    /// moves 0.2 per step.
    /// </summary>
    protected const float Step = 0.02f;

    protected static T Shape<T>(string name, Vector3 position, Action<T>? set = null, int layer = 0) where T : BodyShape, new()
    {
        var node = new Node(name) { Position = position, Layer = layer };
        var shape = node.AddComponent<T>();
        // Runs after the shape is attached, so the callback can also reach its Node, and the
        // engine has to notice changes to a live shape.
        set?.Invoke(shape);
        return shape;
    }

    protected static PhysicsBody Body(BodyShape shape, BodyMotion motion = BodyMotion.Dynamic, float gravityScale = 1)
    {
        var body = shape.Node.AddComponent<PhysicsBody>();
        body.Motion = motion;
        body.GravityScale = gravityScale;
        return body;
    }

    /// <summary>
    /// The box is 1 thick, so its centre goes half a unit below the requested top.
    /// </summary>
    protected static BoxShape Floor(float top = 0, float size = 100) =>
        Shape<BoxShape>("floor", new Vector3(0, top - 0.5f, 0), b => b.Size = new Vector3(size, 1, size));

    protected static void Steps(int count) => Frames(count, Step);

    /// <summary>
    /// A NaN in the actual vector makes the comparison false, so it fails here and can't slip
    /// through.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes down every contact and zone notification its node gets, as "kind other".</summary>
public sealed class ContactLog : Component, IContactHandler, IZoneHandler
{
    /// <summary>
    /// Filled in step with Contacts: the same index in both lists is the same event.
    /// </summary>
    public readonly List<string> Events = [];
    public readonly List<Contact> Contacts = [];

    public void OnContactEnter(in Contact contact) => Add("enter", contact);
    public void OnContactStay(in Contact contact) => Add("stay", contact);
    public void OnContactExit(in Contact contact) => Add("exit", contact);
    public void OnZoneEnter(in Contact contact) => Add("zone-enter", contact);
    public void OnZoneStay(in Contact contact) => Add("zone-stay", contact);
    public void OnZoneExit(in Contact contact) => Add("zone-exit", contact);

    private void Add(string kind, in Contact contact)
    {
        Events.Add($"{kind} {contact.OtherNode.Name}");
        Contacts.Add(contact);
    }

    /// <summary>The events with runs of the same one folded: "stay x3".</summary>
    public string Summary()
    {
        var parts = new List<string>();
        // Folds neighbours alone: enter, stay, stay, exit becomes "enter, stay x2, exit", while
        // the same event after a different one starts a new part. The inner loop passes at least
        // entry i itself, so i always advances.
        for (int i = 0; i < Events.Count;)
        {
            int j = i;
            while (j < Events.Count && Events[j] == Events[i]) j++;
            parts.Add(j - i == 1 ? Events[i] : $"{Events[i]} x{j - i}");
            i = j;
        }
        return string.Join(", ", parts);
    }
}
