using System.Numerics;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// One frame's draw list as the GPU receives it: the camera matrices and light uniforms, the clear and
/// sky colours, the instance matrices of every mesh batch, the shadow and sprite instances, and the UI
/// items. Recorded from the game (see <see cref="DrawListRecorder"/>) so a bare loop can draw exactly
/// the same work and the difference is our own cost.
/// </summary>
internal sealed class RecordedFrame
{
    public Matrix4x4 View { get; set; }

    public Matrix4x4 Projection { get; set; }

    public Raylib_cs.Color Clear { get; set; }

    public Raylib_cs.Color SkyTop { get; set; }

    public Raylib_cs.Color SkyBottom { get; set; }

    /// <summary>The lit shader's vector uniforms, named by <see cref="VectorNames"/>.</summary>
    public Vector3[] Vectors { get; set; } = new Vector3[VectorNames.Length];

    public float FogDensity { get; set; }

    /// <summary>The ink outline's width (0: no outline pass) and colour.</summary>
    public float OutlineWidth { get; set; }

    public Vector3 OutlineColor { get; set; }

    /// <summary>Per mesh kind (the <see cref="Rendering.PrimitiveMesh"/> order), the instances drawn.</summary>
    public Matrix4x4[][] Meshes { get; set; } = [];

    /// <summary>Per mesh kind, the instances that also get an ink outline.</summary>
    public Matrix4x4[][] Outlines { get; set; } = [];

    public Matrix4x4[] Shadows { get; set; } = [];

    public Matrix4x4[] Sprites { get; set; } = [];

    public List<RecordedUiItem> Ui { get; } = [];

    /// <summary>Names of <see cref="Vectors"/> in the lit shader, in order.</summary>
    public static readonly string[] VectorNames = ["lightDir", "lightColor", "fillDir", "fillColor", "ambientColor", "fogColor", "viewPos"];

    /// <summary>Appends the frame to <paramref name="writer"/>.</summary>
    public void Write(BinaryWriter writer)
    {
        WriteMatrix(writer, View);
        WriteMatrix(writer, Projection);
        WriteColor(writer, Clear);
        WriteColor(writer, SkyTop);
        WriteColor(writer, SkyBottom);
        foreach (var v in Vectors)
        {
            writer.Write(v.X);
            writer.Write(v.Y);
            writer.Write(v.Z);
        }

        writer.Write(FogDensity);
        writer.Write(OutlineWidth);
        writer.Write(OutlineColor.X);
        writer.Write(OutlineColor.Y);
        writer.Write(OutlineColor.Z);
        writer.Write(Meshes.Length);
        for (var i = 0; i < Meshes.Length; i++)
        {
            WriteMatrices(writer, Meshes[i]);
            WriteMatrices(writer, Outlines[i]);
        }

        WriteMatrices(writer, Shadows);
        WriteMatrices(writer, Sprites);
        writer.Write(Ui.Count);
        foreach (var item in Ui)
        {
            writer.Write((byte)item.Kind);
            writer.Write(item.X);
            writer.Write(item.Top);
            writer.Write(item.Width);
            writer.Write(item.Height);
            WriteColor(writer, item.Color);
            writer.Write(item.Text ?? "");
            writer.Write(item.FontSize);
            writer.Write(item.AlignX);
            writer.Write(item.AlignY);
            writer.Write(item.SpritePath ?? "");
            writer.Write(item.Uv.X);
            writer.Write(item.Uv.Y);
            writer.Write(item.Uv.Width);
            writer.Write(item.Uv.Height);
            writer.Write(item.CornerRadius);
        }
    }

    /// <summary>Reads every frame of a recording.</summary>
    public static List<RecordedFrame> ReadAll(string path)
    {
        var frames = new List<RecordedFrame>();
        using var reader = new BinaryReader(File.OpenRead(path));
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            var frame = new RecordedFrame { View = ReadMatrix(reader), Projection = ReadMatrix(reader), Clear = ReadColor(reader), SkyTop = ReadColor(reader), SkyBottom = ReadColor(reader) };
            for (var i = 0; i < frame.Vectors.Length; i++)
            {
                frame.Vectors[i] = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            }

            frame.FogDensity = reader.ReadSingle();
            frame.OutlineWidth = reader.ReadSingle();
            frame.OutlineColor = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            frame.Meshes = new Matrix4x4[reader.ReadInt32()][];
            frame.Outlines = new Matrix4x4[frame.Meshes.Length][];
            for (var i = 0; i < frame.Meshes.Length; i++)
            {
                frame.Meshes[i] = ReadMatrices(reader);
                frame.Outlines[i] = ReadMatrices(reader);
            }

            frame.Shadows = ReadMatrices(reader);
            frame.Sprites = ReadMatrices(reader);
            var items = reader.ReadInt32();
            for (var i = 0; i < items; i++)
            {
                frame.Ui.Add(new RecordedUiItem(
                    (UIDrawKind)reader.ReadByte(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), ReadColor(reader),
                    reader.ReadString(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadString(),
                    new Rect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()), reader.ReadSingle()));
            }

            frames.Add(frame);
        }

        return frames;
    }

    private static void WriteMatrices(BinaryWriter writer, Matrix4x4[] matrices)
    {
        writer.Write(matrices.Length);
        foreach (var m in matrices)
        {
            WriteMatrix(writer, m);
        }
    }

    private static Matrix4x4[] ReadMatrices(BinaryReader reader)
    {
        var matrices = new Matrix4x4[reader.ReadInt32()];
        for (var i = 0; i < matrices.Length; i++)
        {
            matrices[i] = ReadMatrix(reader);
        }

        return matrices;
    }

    private static void WriteMatrix(BinaryWriter writer, in Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                writer.Write(m[r, c]);
            }
        }
    }

    private static Matrix4x4 ReadMatrix(BinaryReader reader)
    {
        var m = default(Matrix4x4);
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                m[r, c] = reader.ReadSingle();
            }
        }

        return m;
    }

    private static void WriteColor(BinaryWriter writer, Raylib_cs.Color c)
    {
        writer.Write(c.R);
        writer.Write(c.G);
        writer.Write(c.B);
        writer.Write(c.A);
    }

    private static Raylib_cs.Color ReadColor(BinaryReader reader) => new(reader.ReadByte(), reader.ReadByte(), reader.ReadByte(), reader.ReadByte());
}

/// <summary>A UI item as drawn: top-left rectangle in pixels, final colour, text or sprite, corner radius.</summary>
internal sealed record RecordedUiItem(UIDrawKind Kind, float X, float Top, float Width, float Height, Raylib_cs.Color Color, string? Text, float FontSize, float AlignX, float AlignY, string? SpritePath, Rect Uv, float CornerRadius);
