/*
 * Connects the curves of a clip to the places their values go. Bind resolves a path and property
 * once, records the value found there as Rest, and chooses between a transform axis, a colour
 * component and a compiled member setter. Write then applies a float: active, colour and member
 * values take effect at once, while transform axes are only collected in a TransformTarget. Its
 * Flush must therefore run after the writes of a frame, or position, rotation and scale never
 * reach the node. A channel that could not be bound keeps kind None, and writing to it does
 * nothing.
 */
using System.Linq.Expressions;
using System.Numerics;

namespace Tamo.Engine;

/// <summary>What a channel writes.</summary>
internal enum ChannelKind { PosX, PosY, PosZ, RotX, RotY, RotZ, ScaleX, ScaleY, ScaleZ, Active, ColorR, ColorG, ColorB, ColorA, Member, None }

/// <summary>A node's transform as the animator writes it: the animated axes of one frame, written back at once.</summary>
internal sealed class TransformTarget(Node node)
{
    public readonly Node Node = node;
    /// <summary>Euler angles the animator last wrote: reading them back from the rotation would fold them into [0, 360) and jump.</summary>
    public Vector3 Euler = node.LocalEulerAngles;
    /// <summary>
    /// Only the axes whose mask bit is set hold a value of this frame; the others may be left over
    /// from earlier writes.
    /// </summary>
    public Vector3 Position, Scale;
    /// <summary>
    /// Bit 1 stands for X, 2 for Y and 4 for Z, so a mask of 5 means X and Z were written since the
    /// last Flush. Zero skips that part of the transform.
    /// </summary>
    public int PositionMask, EulerMask, ScaleMask;

    public void Flush()
    {
        if (Node.IsDestroyed)
        {
            // Pending axes are dropped, so nothing is written to a destroyed node.
            PositionMask = EulerMask = ScaleMask = 0;
            return;
        }
        if (PositionMask != 0)
        {
            var p = Node.LocalPosition;
            Node.LocalPosition = Pick(PositionMask, Position, p);
        }
        if (EulerMask != 0)
        {
            // All three angles go out without Pick: an axis no curve wrote keeps the angle held in
            // Euler since this target was made, so the node's rotation is not read back.
            Node.LocalEulerAngles = Euler;
        }
        if (ScaleMask != 0)
        {
            var s = Node.LocalScale;
            Node.LocalScale = Pick(ScaleMask, Scale, s);
        }
        PositionMask = EulerMask = ScaleMask = 0;
    }

    /// <summary>
    /// Takes the written axes from the animated vector and the rest from the node. Mask 2 with
    /// animated (0, 5, 0) and current (1, 2, 3) gives (1, 5, 3), so a curve on Y leaves X and Z to
    /// other code.
    /// </summary>
    static Vector3 Pick(int mask, Vector3 animated, Vector3 current) => new(
        (mask & 1) != 0 ? animated.X : current.X, (mask & 2) != 0 ? animated.Y : current.Y, (mask & 4) != 0 ? animated.Z : current.Z);
}

/// <summary>One animated value of one node, found once from a curve's path and property.</summary>
internal sealed class MotionChannel
{
    public ChannelKind Kind = ChannelKind.None;
    public TransformTarget? Transform;
    public Node? Node;
    public UiGraphic? Graphic;
    /// <summary>
    /// Set only for kind Member; it already holds its component, so it needs just the value.
    /// </summary>
    public Action<float>? Setter;
    /// <summary>The value before the animator touched it: what a layer or a fading state that leaves the value alone blends towards.</summary>
    public float Rest;

    public void Write(float v)
    {
        // A node or component destroyed under a playing animator is left alone.
        if (Node == null || Node.IsDestroyed || Graphic is { IsDestroyed: true }) return;
        // Bind sets Transform, Graphic or Setter before or together with the kind that needs it,
        // which is what the null-forgiving operators below rely on.
        switch (Kind)
        {
            case ChannelKind.PosX: Transform!.Position.X = v; Transform.PositionMask |= 1; break;
            case ChannelKind.PosY: Transform!.Position.Y = v; Transform.PositionMask |= 2; break;
            case ChannelKind.PosZ: Transform!.Position.Z = v; Transform.PositionMask |= 4; break;
            case ChannelKind.RotX: Transform!.Euler.X = v; Transform.EulerMask |= 1; break;
            case ChannelKind.RotY: Transform!.Euler.Y = v; Transform.EulerMask |= 2; break;
            case ChannelKind.RotZ: Transform!.Euler.Z = v; Transform.EulerMask |= 4; break;
            case ChannelKind.ScaleX: Transform!.Scale.X = v; Transform.ScaleMask |= 1; break;
            case ChannelKind.ScaleY: Transform!.Scale.Y = v; Transform.ScaleMask |= 2; break;
            case ChannelKind.ScaleZ: Transform!.Scale.Z = v; Transform.ScaleMask |= 4; break;
            case ChannelKind.Active:
                // Sampled or blended values can lie between 0 and 1, so they are cut at one half:
                // 0.5 is still off, 0.51 is on. SetActive is called only when the state really
                // changes.
                bool on = v > 0.5f;
                if (Node!.ActiveSelf != on) Node.SetActive(on);
                break;
            // Each colour case reads the present colour and replaces one component, so the r, g, b
            // and a channels of a graphic can be written in any order without undoing each other.
            case ChannelKind.ColorR: Graphic!.Color = Graphic.Color with { R = v }; break;
            case ChannelKind.ColorG: Graphic!.Color = Graphic.Color with { G = v }; break;
            case ChannelKind.ColorB: Graphic!.Color = Graphic.Color with { B = v }; break;
            case ChannelKind.ColorA: Graphic!.Color = Graphic.Color with { A = v }; break;
            case ChannelKind.Member: Setter!(v); break;
        }
    }

    /// <summary>Finds what a curve animates below <paramref name="root"/>; a channel of kind None (with a warning) when it is not there.</summary>
    public static MotionChannel Bind(Node root, string path, string property, Func<Node, TransformTarget> transformOf, string clipName)
    {
        var ch = new MotionChannel();
        var node = path.Length == 0 ? root : root.Find(path);
        if (node == null)
        {
            EngineLog.Warn($"animator on '{root.Path}': clip '{clipName}' animates '{path}', which is not below it");
            return ch;
        }
        ch.Node = node;
        // Pairs the kind with the value present now. Rotation is read from the target's Euler
        // rather than from the node, so Rest uses the same unfolded angles that Write will set.
        // Colour and member properties fall through to None and are sorted out below.
        var v = property switch
        {
            "position.x" => (ChannelKind.PosX, node.LocalPosition.X),
            "position.y" => (ChannelKind.PosY, node.LocalPosition.Y),
            "position.z" => (ChannelKind.PosZ, node.LocalPosition.Z),
            "rotation.x" => (ChannelKind.RotX, transformOf(node).Euler.X),
            "rotation.y" => (ChannelKind.RotY, transformOf(node).Euler.Y),
            "rotation.z" => (ChannelKind.RotZ, transformOf(node).Euler.Z),
            "scale.x" => (ChannelKind.ScaleX, node.LocalScale.X),
            "scale.y" => (ChannelKind.ScaleY, node.LocalScale.Y),
            "scale.z" => (ChannelKind.ScaleZ, node.LocalScale.Z),
            "active" => (ChannelKind.Active, node.ActiveSelf ? 1f : 0f),
            _ => (ChannelKind.None, 0f),
        };
        ch.Kind = v.Item1;
        ch.Rest = v.Item2;
        // The range test depends on the enum order: the nine axis kinds must stay together from
        // PosX to ScaleZ. The function passed in has to return one shared target per node, since
        // with two of them each Flush would overwrite the other's rotation axes.
        if (ch.Kind is >= ChannelKind.PosX and <= ChannelKind.ScaleZ)
            ch.Transform = transformOf(node);
        else if (property.StartsWith("color.", StringComparison.Ordinal))
            BindColor(ch, node, property, root, clipName);
        else if (ch.Kind == ChannelKind.None)
            BindMember(ch, node, property, root, clipName);
        return ch;
    }

    static void BindColor(MotionChannel ch, Node node, string property, Node root, string clipName)
    {
        ch.Graphic = node.GetComponent<UiGraphic>();
        if (ch.Graphic == null)
        {
            EngineLog.Warn($"animator on '{root.Path}': clip '{clipName}' animates the colour of '{node.Path}', which has no UI graphic");
            return;
        }
        var c = ch.Graphic.Color;
        (ch.Kind, ch.Rest) = property switch
        {
            "color.r" => (ChannelKind.ColorR, c.R),
            "color.g" => (ChannelKind.ColorG, c.G),
            "color.b" => (ChannelKind.ColorB, c.B),
            "color.a" => (ChannelKind.ColorA, c.A),
            _ => (ChannelKind.None, 0f),
        };
        // Graphic stays set here, but kind None is enough to make Write do nothing.
        if (ch.Kind == ChannelKind.None)
            EngineLog.Warn($"animator on '{root.Path}': clip '{clipName}' animates '{property}', which is not a colour channel (r, g, b, a)");
    }

    // "Type.member": a public float field or settable property of a component of the node, written through a compiled setter.
    static void BindMember(MotionChannel ch, Node node, string property, Node root, string clipName)
    {
        // Splitting at the last dot lets the type name contain dots: "Game.Lamp.Glow" gives type
        // "Game.Lamp" and member "Glow". A property without a dot, or with its only dot in front,
        // fails the test below and ends in the warning.
        int dot = property.LastIndexOf('.');
        Component? component = null;
        System.Reflection.MemberInfo? member = null;
        if (dot > 0 && ComponentTypes.Find(property[..dot]) is { } type)
        {
            component = node.GetComponent(type);
            string name = property[(dot + 1)..];
            member = (System.Reflection.MemberInfo?)type.GetField(name) ?? type.GetProperty(name);
        }
        // The member must be readable as well as writable, because its current value becomes Rest.
        // Read-only and static fields are refused, and so are properties whose setter is not
        // public.
        bool isFloat = member switch
        {
            System.Reflection.FieldInfo f => f.FieldType == typeof(float) && !f.IsInitOnly && !f.IsStatic,
            System.Reflection.PropertyInfo p => p.PropertyType == typeof(float) && p.CanWrite && p.CanRead && p.GetSetMethod() != null,
            _ => false,
        };
        if (component == null || !isFloat)
        {
            EngineLog.Warn($"animator on '{root.Path}': clip '{clipName}' animates '{property}' of '{node.Path}', which is no float member of a component there");
            return;
        }
        // The component is built into the expression as a constant, so the delegate is tied to
        // this one instance. Compiling happens once per binding, and later writes are plain
        // assignments without reflection.
        var value = Expression.Parameter(typeof(float));
        var target = Expression.PropertyOrField(Expression.Constant(component), member!.Name);
        ch.Setter = Expression.Lambda<Action<float>>(Expression.Assign(target, value), value).Compile();
        // This getter is compiled for a single call, to take the value before animation changes
        // it.
        ch.Rest = Expression.Lambda<Func<float>>(target).Compile()();
        ch.Kind = ChannelKind.Member;
    }
}
