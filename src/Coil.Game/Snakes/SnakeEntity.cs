using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Common;
using Coil.Game.Flow;

namespace Coil.Game.Snakes;

/// <summary>
/// The visible body of a snake: a head, body segments and a tail copied from templates, wearing one
/// skin, moved step by step along a trail of points so that every segment follows the head's path.
/// A controller on the same object steers it through <see cref="moveDirection"/> and paces it
/// through <see cref="bodyMoveTime"/>.
/// </summary>
public sealed class SnakeEntity : Behaviour, IDataCheck
{
    public const string BgColorProperty = "_BgColor";
    public const string FgColorProperty = "_FgColor";
    public const string StartBonePath = "Body/Bone 0";
    public const string EndBonePath = "Body/Bone 0/Bone 1";

    /// <summary>The three nodes of one segment; the bones are none where the template has none.</summary>
    public readonly record struct SnakeBody(Node model, Node? startBone, Node? endBone);

    public SnakeSkinsList? snakeSkinsList;
    public int snakeSkinIndex;
    public Template? headPrefab;
    public Template? bodyPrefab;
    public Template? tailPrefab;
    public float bodyLength = 1.5f;
    [DataRange(int.MinValue, 10_000)] public int initialLength = 3;
    public float bodyMoveTime;
    public Vector3 moveDirection = new(0, 0, 1);

    private readonly List<SnakeBody> bodyParts = new();
    private readonly List<Vector3> bodyPartsPositions = new();
    private float moveTimer;
    private Material? bodyMaterial;
    private Material? _headMaterial;
    private Material? _tailMaterial;
    private TemplatePool? _headPool;
    private TemplatePool? _bodyPool;
    private TemplatePool? _tailPool;

    /// <summary>Body segments made with the first body, enough for a long game's growth without building any in play.</summary>
    public const int PrewarmedSegments = 48;

    /// <summary>The number of segments, head and tail included.</summary>
    public int Length => bodyParts.Count;

    /// <summary>The head segment's node, or none before the body is built.</summary>
    public Node? HeadObject => bodyParts.Count > 0 ? bodyParts[0].model : null;

    /// <summary>The segments, head first and tail last.</summary>
    public IReadOnlyList<SnakeBody> BodyParts => bodyParts;

    /// <summary>The trail: point 0 is the head's goal, point i + 1 the point segment i leaves from.</summary>
    public IReadOnlyList<Vector3> BodyPartsPositions => bodyPartsPositions;

    /// <summary>Seconds spent in the current step.</summary>
    public float MoveTimer => moveTimer;

    /// <summary>The material every body segment shares, made by the last build.</summary>
    public Material? BodyMaterial => bodyMaterial;

    /// <summary>
    /// Builds the body afresh at this object's node, facing <see cref="moveDirection"/>: the head on
    /// the node, then the segments one <see cref="bodyLength"/> apart behind it, the tail last.
    /// </summary>
    public void CreateBodyObjects()
    {
        var head = Required(headPrefab, nameof(headPrefab));
        var body = Required(bodyPrefab, nameof(bodyPrefab));
        var tail = Required(tailPrefab, nameof(tailPrefab));
        var skins = snakeSkinsList ?? throw new InvalidOperationException($"{this} has no \"{nameof(snakeSkinsList)}\"; the scene must set it.");
        var skin = skins.skins[snakeSkinIndex];
        // Back to the pools that made them, which switch them off at once rather than at the end of the
        // frame: until then the old head would still touch whatever the new game puts where it lay.
        foreach (var part in bodyParts) Release(part.model.SceneObject);
        if (_headPool?.Template != head || _bodyPool?.Template != body || _tailPool?.Template != tail) StartPools(head, body, tail);
        bodyParts.Clear();
        bodyPartsPositions.Clear();
        moveTimer = 0;

        initialLength = Math.Max(3, initialLength);
        _headMaterial!.SetColor(BgColorProperty, skin.bodyColor);
        bodyMaterial!.SetColor(BgColorProperty, skin.bodyColor);
        _tailMaterial!.SetColor(BgColorProperty, skin.bodyColor);
        _headMaterial.SetColor(FgColorProperty, skin.spotsColor);
        bodyMaterial.SetColor(FgColorProperty, skin.spotsColor);
        _tailMaterial.SetColor(FgColorProperty, skin.spotsColor);

        var p = Node.Position;
        var s = Vector3.Normalize(moveDirection) * bodyLength;
        var rotation = MathEx.LookRotation(moveDirection, Vector3.UnitY);
        for (var i = 0; i < initialLength; i++)
        {
            var pool = i == 0 ? _headPool! : i == initialLength - 1 ? _tailPool! : _bodyPool!;
            var obj = pool.Take(p, rotation, Node);
            bodyParts.Add(Fresh(Segment(obj)));
            bodyPartsPositions.Add(p);
            p -= s;
        }
        bodyPartsPositions.Insert(0, Node.Position + moveDirection);
    }

    /// <summary>
    /// The pools of this snake's segments, each copy wearing this snake's own materials once and for
    /// all, and enough body segments made ahead that growing in play builds nothing; the trail's
    /// lists get the room of such a body too.
    /// </summary>
    private void StartPools(Template head, Template body, Template tail)
    {
        _headMaterial = CopyMaterial(head.Prototype.GetComponent<MeshRenderer>()?.material, head);
        _tailMaterial = CopyMaterial(tail.Prototype.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.material, tail);
        bodyMaterial = CopyMaterial(body.Prototype.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.material, body);
        var headMaterial = _headMaterial;
        var tailMaterial = _tailMaterial;
        var segmentMaterial = bodyMaterial;
        _headPool = new TemplatePool(Scene, head, obj => Wear<MeshRenderer>(obj, headMaterial), 1);
        _tailPool = new TemplatePool(Scene, tail, obj => Wear<SkinnedMeshRenderer>(obj, tailMaterial), 1);
        _bodyPool = new TemplatePool(Scene, body, obj => Wear<SkinnedMeshRenderer>(obj, segmentMaterial), PrewarmedSegments);
        _headPool.Prewarm(1, Node);
        _tailPool.Prewarm(1, Node);
        _bodyPool.Prewarm(Math.Max(initialLength, PrewarmedSegments), Node);
        bodyParts.Capacity = Math.Max(bodyParts.Capacity, PrewarmedSegments + 2);
        bodyPartsPositions.Capacity = Math.Max(bodyPartsPositions.Capacity, PrewarmedSegments + 3);
    }

    /// <summary>Points <see cref="moveDirection"/> along a heading in degrees on the ground plane; its height stays as it is.</summary>
    public void Steer(float degrees)
    {
        var a = degrees * MathEx.Deg2Rad;
        moveDirection.X = MathF.Cos(a);
        moveDirection.Z = MathF.Sin(a);
    }

    /// <summary>A segment at its own girth: one taken again may have left in the middle of a meal's swell.</summary>
    private static SnakeBody Fresh(SnakeBody part)
    {
        if (part.startBone != null) part.startBone.LocalScale = Vector3.One;
        if (part.endBone != null) part.endBone.LocalScale = Vector3.One;
        return part;
    }

    private static void Wear<T>(SceneObject obj, Material material) where T : Renderer
    {
        if (obj.GetComponentInChildren<T>(includeInactive: true) is { } r) r.material = material;
    }

    /// <summary>Grows the body by one segment, just before the tail; the tail moves one spacing further back.</summary>
    public void AddBodyPart()
    {
        var m = bodyPartsPositions.Count;
        if (bodyParts.Count < 2 || m < 2)
            throw new InvalidOperationException($"{this} has no body to grow; build it with {nameof(CreateBodyObjects)} first.");
        var obj = _bodyPool!.Take(new Vector3(0, -1, 0), Quaternion.Identity, Node);
        bodyParts.Insert(m - 2, Fresh(Segment(obj)));
        bodyPartsPositions.Add(2 * bodyPartsPositions[m - 1] - bodyPartsPositions[m - 2]);
    }

    protected override void Update()
    {
        var n = bodyParts.Count;
        if (n == 0) return;

        moveTimer += Time.DeltaTime;
        if (moveTimer > bodyMoveTime)
        {
            moveTimer = 0;
            for (var k = bodyPartsPositions.Count - 1; k >= 1; k--) bodyPartsPositions[k] = bodyPartsPositions[k - 1];
        }
        var t = moveTimer / bodyMoveTime;
        bodyPartsPositions[0] = bodyPartsPositions[1] + Vector3.Normalize(moveDirection) * bodyLength;

        var c = Math.Clamp(t, 0f, 1f);
        for (var i = 0; i < n; i++)
        {
            var part = bodyParts[i];
            var from = bodyPartsPositions[i + 1];
            var to = bodyPartsPositions[i];
            var here = from + (to - from) * c;
            var rA = MathEx.LookRotation(to - from, Vector3.UnitY);
            var rB = i >= 1 ? MathEx.LookRotation(bodyPartsPositions[i - 1] - to, Vector3.UnitY) : rA;
            part.model.SetPositionAndRotation(here, MathEx.Blend(rA, rB, t));
            if (i == 0) continue;

            var ahead = bodyPartsPositions[i - 1];
            if (part.startBone != null) part.startBone.Position = here;
            if (part.endBone != null)
            {
                // The end bone's up points down: the segment's rig models it rolled half a turn.
                var rC = MathEx.LookRotation(ahead - to, -Vector3.UnitY);
                var rD = i >= 2 ? MathEx.LookRotation(bodyPartsPositions[i - 2] - ahead, -Vector3.UnitY) : rC;
                part.endBone.SetPositionAndRotation(to + (ahead - to) * c, MathEx.Blend(rC, rD, t));
            }
        }
    }

    /// <summary>
    /// What building the body needs, checked when the data is read: a snake that cannot be built
    /// would stop the game at its first frame.
    /// </summary>
    public string? CheckData()
    {
        Wears(headPrefab, nameof(headPrefab), head => head.Prototype.GetComponent<MeshRenderer>()?.material);
        Wears(bodyPrefab, nameof(bodyPrefab), body => body.Prototype.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.material);
        Wears(tailPrefab, nameof(tailPrefab), tail => tail.Prototype.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.material);
        if (snakeSkinsList == null) throw new DataFieldProblem(nameof(snakeSkinsList), "a snake needs the list of skins it wears one of");
        var count = snakeSkinsList.skins.Length;
        if (snakeSkinIndex < 0 || snakeSkinIndex >= count)
            throw new DataFieldProblem(nameof(snakeSkinIndex), count == 0 ? "the list of skins is empty" : $"there is no skin {snakeSkinIndex}; the skins are 0 to {count - 1}");
        return null;
    }

    private static void Wears(Template? template, string field, Func<Template, Material?> material)
    {
        if (template == null) throw new DataFieldProblem(field, $"a snake needs a \"{field}\" template");
        if (material(template) == null) throw new DataFieldProblem(field, $"the template \"{template.Name}\" has no material to wear the skin");
    }

    private static SnakeBody Segment(SceneObject obj) =>
        new(obj.Node, obj.Node.Find(StartBonePath), obj.Node.Find(EndBonePath));

    private Template Required(Template? template, string field) =>
        template ?? throw new InvalidOperationException($"{this} has no \"{field}\"; the scene must set it.");

    private Material CopyMaterial(Material? material, Template template) =>
        new(material ?? throw new InvalidOperationException($"The template \"{template.Name}\" of {this} has no material to wear the skin."));
}
