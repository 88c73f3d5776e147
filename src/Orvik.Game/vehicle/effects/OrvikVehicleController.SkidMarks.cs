// Skid marks: not built yet; no marks are laid. The settings (also read by the skid sounds) and the mark buffers
// are here; set-up and marking do nothing.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>Name of the shader for the mark material; not read yet, as marks are not built.</summary>
    public string? skidMarksShader;

    internal readonly Dictionary<Mesh, int> currentIndexes = new();
    internal Vector3[] lastPoint = Array.Empty<Vector3>();
    internal int CacheSize = 2400;
    internal List<Vector3> vertices = new();
    internal List<Vector3> normals = new();
    internal List<Vector4> colors = new();
    internal List<Vector2> uv = new();
    internal List<int> tris = new();

    /// <summary>Would build the mark material and one mark mesh per wheel; not built yet, it does nothing.</summary>
    void SetSkidMarksValues() { }

    /// <summary>Each late frame while moving: would lay the marks of every wheel; not built yet, it does nothing.</summary>
    void CheckGroundForSKidMarks() { }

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
        public Color standardColor = new(0.15f, 0.15f, 0.15f, 0f);
        public OtherGroundClass[] otherGround = Array.Empty<OtherGroundClass>();
        public float normalMapIntensity = 0.7f;
        public float smoothness;
        public float metallic;
    }

    public sealed class OtherGroundClass
    {
        public string? name;
        public string? groundTag;
        public Orvik.Platform.Physics.PhysicsMaterial? physicMaterial;
        public List<int> terrainTextureIndices = new();
        public bool continuousMarking;
        public Color color = new(0.5f, 0.2f, 0f, 0f);
        public float opacity = 0.3f;
    }
}
