using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Common;

namespace Coil.Game.Ghosts;

/// <summary>
/// The body a recorded run is shown with: a head, segments and a tail from templates that draw and
/// nothing else (no collider, so nothing meets it, no rival's ray sees it and no food is eaten by it),
/// laid along the recorded path each frame as a live snake's segments lie along its head's way, and
/// as long as the run was at that moment.
/// </summary>
public sealed class GhostSnake : Behaviour, IDataCheck
{
    public Template? headPrefab;
    public Template? bodyPrefab;
    public Template? tailPrefab;

    /// <summary>The spacing of the segments along the path, a live snake's own.</summary>
    public float bodyLength = 1.5f;

    /// <summary>Height of the body's axis above the ground.</summary>
    public float height = 0.4f;

    private readonly record struct Segment(Node Model, Node? StartBone, Node? EndBone);

    private readonly List<Segment> _segments = new(); // behind the head, the tail last
    private Node? _head;
    private Vector3[] _points = new Vector3[8];

    /// <summary>The head's node, or none before the first <see cref="Pose"/>.</summary>
    public Node? HeadObject => _head;

    /// <summary>Segments shown, head and tail included.</summary>
    public int Length => _head == null ? 0 : _shown;

    // Head and tail included; the segments beyond it are made and hidden.
    private int _shown;

    string? IDataCheck.CheckData() =>
        headPrefab == null ? "a ghost needs a \"headPrefab\" template"
        : bodyPrefab == null ? "a ghost needs a \"bodyPrefab\" template"
        : tailPrefab == null ? "a ghost needs a \"tailPrefab\" template"
        : !(bodyLength > 0) || !float.IsFinite(bodyLength) ? $"bodyLength must be a positive number of units, not {bodyLength}"
        : null;

    /// <summary>Lays the body where the run had it <paramref name="time"/> seconds in.</summary>
    public void Pose(GhostPath path, float time)
    {
        if (path.IsEmpty) return;
        var head = path.HeadAt(time);
        var length = Math.Clamp(head.Length, 3, GhostFormat.MaxLength);
        Grow(length);

        if (_points.Length < length + 1) Array.Resize(ref _points, Math.Max(length + 1, _points.Length * 2));
        for (var i = 0; i < length; i++) _points[i] = Lift(path.PointBehind(time, i * bodyLength));
        // Where the head looks: along its last stretch of path.
        var facing = _points[0] - Lift(path.PointBehind(time, bodyLength * 0.5f));
        if (facing.LengthSquared() < 1e-8f) facing = MathEx.Heading(head.Heading);
        _points[length] = _points[0] + facing;   // one step ahead of the head, for the first segment's end

        _head!.SetPositionAndRotation(_points[0], MathEx.LookRotation(facing, Vector3.UnitY));
        for (var i = 1; i < length; i++)
        {
            // The tail is last in the list, after any segments a longer moment of the run had shown.
            var segment = i == length - 1 ? _segments[^1] : _segments[i - 1];
            var here = _points[i];
            var ahead = _points[i - 1];
            var toAhead = ahead - here;
            var along = MathEx.LookRotation(toAhead, Vector3.UnitY);
            segment.Model.SetPositionAndRotation(here, along);
            segment.StartBone?.SetPositionAndRotation(here, along);
            // The end bone's up points down: the segment's rig models it rolled half a turn.
            var beyond = i >= 2 ? _points[i - 2] - ahead : facing;
            segment.EndBone?.SetPositionAndRotation(ahead, MathEx.LookRotation(beyond, -Vector3.UnitY));
        }
    }

    /// <summary>Makes the body a run as long as <paramref name="length"/> shows, so that posing it never builds a segment.</summary>
    public void Prepare(int length) => Grow(Math.Clamp(length, 3, GhostFormat.MaxLength));

    /// <summary>Head, segments and tail enough for <paramref name="length"/>; a body that was longer keeps its segments hidden.</summary>
    private void Grow(int length)
    {
        if (_head == null)
        {
            _head = Instantiate(Required(headPrefab), Node).Node;
            _segments.Add(Make(Required(tailPrefab)));
        }
        var wanted = length - 1;
        _shown = length;
        var body = Required(bodyPrefab);
        while (_segments.Count < wanted) _segments.Insert(_segments.Count - 1, Make(body));
        for (var i = 0; i < _segments.Count - 1; i++) _segments[i].Model.SceneObject.SetActive(i < wanted - 1);
    }

    private Segment Make(Template template)
    {
        var node = Instantiate(template, Node).Node;
        return new Segment(node, node.Find(Snakes.SnakeEntity.StartBonePath), node.Find(Snakes.SnakeEntity.EndBonePath));
    }

    private Vector3 Lift(Vector2 p) => new(p.X, height, p.Y);

    private Template Required(Template? template) =>
        template ?? throw new InvalidOperationException($"{this} lacks one of its templates; the scene must set them.");
}
