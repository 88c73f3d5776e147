// Skid marks: one ring-buffer mesh per wheel, laid while a wheel slides, spins or locks, coloured by the ground.
// Each new mark is a pair of edge vertices across the tyre; while a wheel keeps marking, the quad joining it to the
// previous pair closes the strip. The ring's arrays are rewritten in place, so marking allocates nothing.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>Name of the shader of the generated mark material; without it there are no marks.</summary>
    public string? skidMarksShader;

    internal readonly Dictionary<Mesh, int> currentIndexes = new();
    internal Vector3[] lastPoint = Array.Empty<Vector3>();
    internal int CacheSize = 2400;
    // Scratch lists sized like one mark mesh at set-up; marking writes the ring mesh's own arrays in place instead of
    // copying them through these and back, which is the same result without two copies of every array per mark.
    internal List<Vector3> vertices = new();
    internal List<Vector3> normals = new();
    internal List<Vector4> colors = new();
    internal List<Vector2> uv = new();
    internal List<int> tris = new();

    /// <summary>Marks laid by all wheels since the vehicle started; for tools and benchmarks.</summary>
    public long MarksLaid { get; private set; }

    /// <summary>The material every mark mesh of this vehicle draws with, once made.</summary>
    public Material? SkidMarksMaterial { get; private set; }

    /// <summary>Builds the mark material and one mark mesh per wheel.</summary>
    void SetSkidMarksValues()
    {
        var sm = _skidMarks;
        Material material;
        if (sm.customMaterial is { } custom) material = custom;
        else
        {
            material = new Material(skidMarksShader!, "SkidMarks " + GameObject.Name)
            {
                Blend = BlendMode.Transparent,
                // A strip laid while reversing winds the other way round.
                DoubleSided = true,
                CastShadows = false,
            };
            material.MainTexture = GenerateTextureAndNormalMap(true);
            material.SetTexture("_NormalMap", GenerateTextureAndNormalMap(false));
            material.SetFloat("_NormFactor", sm.normalMapIntensity);
            material.SetFloat("_Glossiness", sm.smoothness);
            material.SetFloat("_Metallic", sm.metallic);
        }
        material.Color = new Color(sm.standardColor.R, sm.standardColor.G, sm.standardColor.B, sm.standardOpacity);
        SkidMarksMaterial = material;

        var w = _wheels;
        SetUpWheelMarks(w.rightFrontWheel, material);
        SetUpWheelMarks(w.leftFrontWheel, material);
        SetUpWheelMarks(w.rightRearWheel, material);
        SetUpWheelMarks(w.leftRearWheel, material);
        for (int i = 0; i < w.extraWheels.Length; i++) SetUpWheelMarks(w.extraWheels[i], material);
    }

    void SetUpWheelMarks(WheelClass wheel, Material material)
    {
        if (wheel?.wheelCollider is not { } wc) return;
        var mesh = GerarRendRef(material, wc.GameObject.Name);
        wheel.rendSKDmarks = mesh;
        // The ring's place is kept from the start, so a wheel's first mark, in the middle of a drive, adds nothing.
        currentIndexes[mesh] = 0;
    }

    /// <summary>Makes one wheel's mark object and its ring mesh, under the scene controller so marks stay where laid.</summary>
    Mesh GerarRendRef(Material skdMaterial, string wheelName)
    {
        string name = "SkidMesh " + wheelName + " " + GameObject.Name;
        var holder = Scene.CreateObject(name, _sceneController?.GameObject);
        // The vertices are world positions: the object sits at the world's origin, unturned.
        holder.Transform.Position = Vector3.Zero;
        holder.Transform.Rotation = Quaternion.Identity;
        int n = CacheSize;
        var mesh = new Mesh(name) { Dynamic = true };
        mesh.Vertices = new Vector3[n];
        mesh.Normals = new Vector3[n];
        mesh.UV = new Vector2[n];
        mesh.Colors = new Vector4[n];
        mesh.Triangles = new int[3 * n];
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = skdMaterial;
        renderer.ShadowCasting = ShadowCastingMode.Off;
        return mesh;
    }

    /// <summary>The generated mark texture (true) or normal map (false): 32 x 32, lengthwise grooves, no mipmaps.</summary>
    public Texture2D GenerateTextureAndNormalMap(bool isTexture)
    {
        var texture = new Texture2D(32, 32, isTexture ? "SkidMarks texture" : "SkidMarks normal map", mipMaps: false);
        Color edge = isTexture ? new Color(1f, 1f, 1f, 0.15f) : new Color(0f, 0f, 0f, 0.5f);
        Color groove = isTexture ? new Color(1f, 1f, 1f, 0.6f) : new Color(0f, 0f, 0f, 1f);
        texture.Fill(new Color(1f, 1f, 1f, 1f));
        for (int y = 0; y < 32; y++)
        {
            Color? row = y is 0 or 1 or 30 or 31 ? edge : y is 6 or 7 or 15 or 16 or 24 or 25 ? groove : null;
            if (row is not { } c) continue;
            for (int x = 0; x < 32; x++) texture.SetPixel(x, y, c);
        }
        texture.Apply();
        return texture;
    }

    // Every wheel's strip flag was cleared and nothing has raised one since: clearing them again changes nothing.
    bool skidFlagsClear;

    /// <summary>
    /// Whether some camera is near enough to see the marks this car would lay. Far from every one it lays none and
    /// its strips break off, so marks already laid stay as they are and, near again, new ones start from there.
    /// </summary>
    bool SkidMarksInSight()
    {
        renderWorld ??= RenderWorld.Of(Scene);
        return renderWorld.NearestCameraDistance(Transform.Position) <= _skidMarks.visibleDistance;
    }

    /// <summary>Each late frame while moving: the marks of every wheel.</summary>
    void CheckGroundForSKidMarks()
    {
        var w = _wheels;
        MarkWheel(w.rightFrontWheel, 0, wheelFDIsGrounded);
        MarkWheel(w.leftFrontWheel, 1, wheelFEIsGrounded);
        MarkWheel(w.rightRearWheel, 2, wheelTDIsGrounded);
        MarkWheel(w.leftRearWheel, 3, wheelTEIsGrounded);
        for (int i = 0; i < w.extraWheels.Length; i++)
        {
            var extra = w.extraWheels[i];
            if (extra?.wheelCollider is not { } wc) continue;
            MarkWheel(extra, 4 + i, wc.IsGrounded);
        }
    }

    void MarkWheel(WheelClass wheel, int ring, bool grounded)
    {
        if (wheel?.wheelCollider is not { } wc) return;
        wheel.generateSkidBool = grounded
            && GenerateSkidMarks(wc, wheel.wheelWorldPosition, wheel.rendSKDmarks, wheel.generateSkidBool, wheel.skidMarkShift,
                ring, wheel.useCustomBrandWidth, wheel.customBrandWidth);
    }

    /// <summary>One wheel's mark for this frame; true when it left a mark or keeps its strip alive.</summary>
    internal bool GenerateSkidMarks(WheelCollider wheelCollider, Vector3 wheelPos, Mesh? wheelSkidMesh, bool generateBool,
        float lateralDisplacement, int indexLastMark, bool customWidthBool, float customWidthFloat)
    {
        if (wheelSkidMesh is null || (uint)indexLastMark >= (uint)lastPoint.Length) return false;
        if (!FillTempWheelHit(wheelCollider)) return false;
        var sm = _skidMarks;
        float sens = sm.sensibility, s = vehicleScale;

        // The bottom of the visual wheel, which is what the ground tests below look at too.
        var wheelTransform = wheelCollider.Transform;
        Vector3 p0 = wheelPos - wheelTransform.Up * wheelCollider.Radius * s;
        tempWheelHit.Point = p0;

        float forward = MathF.Abs(tempWheelHit.ForwardSlip * sm.forwordSensibility);
        float a = MathF.Max(MathF.Abs(tempWheelHit.SidewaysSlip), forward);

        float width = customWidthBool ? customWidthFloat : sm.standardBrandWidth;
        Vector3 velocity = wheelCollider.AttachedRigidBody?.Velocity ?? Vector3.Zero;
        Vector3 vHat = MathX.NormalizeSafe(velocity);
        Vector3 fwd = tempWheelHit.ForwardDir, side = tempWheelHit.SidewaysDir;
        Vector3 half = side * (width * s) / 2f * Vector3.Dot(vHat, fwd) - fwd * (width * s) * 0.1f * Vector3.Dot(vHat, side);

        float c = a;
        float rpm = MathF.Abs(wheelCollider.Rpm);
        if ((KMh > 75f / sens && rpm < 3f / sens)
            || (KMh < Math.Clamp(sens, 1f, 3f) * 20f && forward > 1.2f / sens)
            || (rpm < 1.75f / averageWheelRadius && KMh > 5f))
            c = 10f;

        OtherGroundClass? ground = MarkGround();
        if (ground is { continuousMarking: true }) c = 10f;
        if (!(c >= 1f / sens)) return false;

        Vector3 q = p0 + tempWheelHit.Normal * sm.groundDistance;
        Vector3 lateral = side * lateralDisplacement;
        Vector3 left = q - half + lateral, right = q + half + lateral;
        if (!float.IsFinite(left.X + left.Y + left.Z + right.X + right.Y + right.Z)) return false;

        // Spacing: how far the left edge has come since the last mark.
        float d2 = Vector3.DistanceSquared(lastPoint[indexLastMark], left);
        if (d2 < 0.1f && generateBool) return true;

        var positions = wheelSkidMesh.Vertices;
        var normals = wheelSkidMesh.Normals;
        var uvs = wheelSkidMesh.UV;
        var colours = wheelSkidMesh.Colors;
        var triangles = wheelSkidMesh.Triangles;
        int n = positions.Length;
        if (n < 4 || normals.Length != n || uvs.Length != n || colours.Length != n || triangles.Length != 3 * n) return false;

        int p = GetCurrentVerticeIndexForMesh(wheelSkidMesh);
        int iLeft = Wrap(p - 1, n), iRight = Wrap(p - 2, n);
        positions[iLeft] = left;
        positions[iRight] = right;
        normals[iLeft] = normals[iRight] = tempWheelHit.Normal;

        float intensity = Math.Clamp(c, 0f, 1f);
        Vector4 colour = ground is null
            ? new Vector4(sm.standardColor.R, sm.standardColor.G, sm.standardColor.B, Math.Clamp(intensity * sm.standardOpacity, 0.01f, 1f))
            : new Vector4(ground.color.R, ground.color.G, ground.color.B, Math.Clamp(intensity * ground.opacity, 0.01f, 1f));
        colours[iLeft] = colours[iRight] = colour;

        // Clear ahead: the two pairs about to be reused lose the triangles that tied them to old marks.
        int r = 3 * p, t = triangles.Length;
        int cut = triangles[Wrap(r + 11, t)];
        for (int k = 0; k < 12; k++) triangles[Wrap(r + k, t)] = cut;

        if (generateBool)
        {
            triangles[Wrap(r - 6, t)] = Wrap(p - 2, n);
            triangles[Wrap(r - 5, t)] = Wrap(p - 4, n);
            triangles[Wrap(r - 4, t)] = Wrap(p - 3, n);
            triangles[Wrap(r - 3, t)] = Wrap(p - 3, n);
            triangles[Wrap(r - 2, t)] = Wrap(p - 1, n);
            triangles[Wrap(r - 1, t)] = Wrap(p - 2, n);
            var step = new Vector2(0.01f * d2, 0f);
            uvs[iLeft] = uvs[Wrap(p - 3, n)] + step;
            uvs[iRight] = uvs[Wrap(p - 4, n)] + step;
        }
        else
        {
            uvs[iLeft] = new Vector2(0f, 0f);
            uvs[iRight] = new Vector2(0f, 1f);
        }

        lastPoint[indexLastMark] = left;
        MarksLaid++;
        wheelSkidMesh.MarkChanged();
        // The bounds grow by each mark and are made exact again once a lap of the ring: a pass over every vertex
        // of the ring for each mark cost more than the mark. Between laps they may still hold overwritten marks,
        // which only draws a strip that could have been culled.
        if (Wrap(p, n) == 0) wheelSkidMesh.RecalculateBounds();
        else
        {
            var bounds = wheelSkidMesh.Bounds;
            bounds.Encapsulate(left);
            bounds.Encapsulate(right);
            wheelSkidMesh.Bounds = bounds;
        }
        return true;
    }

    /// <summary>The first ground entry of the marks that stands for the surface of the scratch hit, if any.</summary>
    OtherGroundClass? MarkGround()
    {
        var grounds = _skidMarks.otherGround;
        if (grounds is null) return null;
        int dominant = DominantNotRead;
        for (int i = 0; i < grounds.Length; i++)
        {
            var g = grounds[i];
            if (g is not null && GroundMatches(in tempWheelHit, g.groundTag, g.physicMaterial, g.terrainTextureIndices, ref dominant)) return g;
        }
        return null;
    }

    /// <summary>Advances a mark mesh's ring position by one pair and returns it (always in N .. 2N - 1).</summary>
    internal int GetCurrentVerticeIndexForMesh(Mesh mesh)
    {
        int n = mesh.VertexCount;
        currentIndexes.TryGetValue(mesh, out int p);
        p = (p + 2) % n + n;
        currentIndexes[mesh] = p;
        return p;
    }

    static int Wrap(int index, int count)
    {
        int r = index % count;
        return r < 0 ? r + count : r;
    }

    public sealed class VehicleSkidMarksClass
    {
        public enum SizeEnum { _600 = 0, _1200 = 1, _2400 = 2, _4800 = 3, _7200 = 4, _9600 = 5 }

        public bool enableSkidMarks = true;
        public SizeEnum maxTrailLength = SizeEnum._2400;
        public float standardBrandWidth = 0.3f;
        public float sensibility = 2.8f;
        public float forwordSensibility = 1f;
        public float standardOpacity = 0.9f;
        public float groundDistance = 0.04f;
        /// <summary>Metres from the nearest camera past which a car lays no marks (a tyre's width is below a pixel there).</summary>
        public float visibleDistance = 250f;
        public Color standardColor = new(0.15f, 0.15f, 0.15f, 0f);
        public OtherGroundClass[] otherGround = Array.Empty<OtherGroundClass>();
        public float normalMapIntensity = 0.7f;
        public float smoothness;
        public float metallic;
        public Material? customMaterial;
    }

    public sealed class OtherGroundClass
    {
        public string? name;
        public string? groundTag;
        public PhysicsMaterial? physicMaterial;
        public List<int> terrainTextureIndices = new();
        public bool continuousMarking;
        public Color color = new(0.5f, 0.2f, 0f, 0f);
        public float opacity = 0.3f;
    }
}
