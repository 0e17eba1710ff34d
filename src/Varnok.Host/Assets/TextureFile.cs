/*
 * Saves a texture as one deflated stream: the settings, then for each image a flag and, if it has
 * data, its raw bytes. No image sizes are stored, because Read first creates the texture from the
 * settings and then fills the spans that it hands out. Images fixes the order of the images for
 * both directions, and WriteSettings and ReadSettings must list the same fields in the same order.
 */
using System.IO.Compression;
using Varnok.Host.Graphics;

namespace Varnok.Host.Assets;

/// <summary>A packaged texture: its settings and the images that were written, deflated. Any thread.</summary>
public static class TextureFile
{
    public const string Extension = ".vtex";

    public static byte[] Write(Texture texture)
    {
        using var file = new MemoryStream();
        // Closing the writer makes the deflater flush its last block, so the array may be taken
        // only after this block. ToArray still works on the closed memory stream.
        using (var writer = new BinaryWriter(new DeflateStream(file, CompressionLevel.Fastest)))
        {
            WriteSettings(writer, texture);
            foreach (var (mip, face) in Images(texture))
            {
                var image = texture.ReadRaw(mip, face);
                // An image without data costs just this flag, and Read then leaves that image
                // untouched.
                writer.Write(!image.IsEmpty);
                writer.Write(image);
            }
        }
        return file.ToArray();
    }

    public static Texture Read(byte[] file, string name)
    {
        using var reader = new BinaryReader(new DeflateStream(new MemoryStream(file), CompressionMode.Decompress));
        var texture = ReadSettings(reader, name);
        foreach (var (mip, face) in Images(texture))
        {
            if (reader.ReadBoolean())
                reader.BaseStream.ReadExactly(texture.Edit<byte>(mip, face));
        }
        return texture;
    }

    private static IEnumerable<(int Mip, int Face)> Images(Texture texture) =>
        from face in Enumerable.Range(0, texture.FaceCount)
        from mip in Enumerable.Range(0, texture.MipCount)
        select (mip, face);

    private static void WriteSettings(BinaryWriter writer, Texture texture)
    {
        writer.Write(texture.Width);
        writer.Write(texture.Height);
        writer.Write((byte)texture.Format);
        writer.Write((byte)texture.MipCount);
        writer.Write(texture.IsLinear);
        writer.Write(texture.IsCube);
        writer.Write((byte)texture.WrapU);
        writer.Write((byte)texture.WrapV);
        writer.Write((byte)texture.Filter);
        writer.Write((byte)texture.Anisotropy);
        writer.Write(texture.MipBias);
        writer.Write(texture.IgnoresMipLimit);
    }

    private static Texture ReadSettings(BinaryReader reader, string name)
    {
        int width = reader.ReadInt32();
        int height = reader.ReadInt32();
        var format = (PixelFormat)reader.ReadByte();
        int mipCount = reader.ReadByte();
        bool linear = reader.ReadBoolean();
        var texture = reader.ReadBoolean()
            ? Texture.Cube(name, width, format, mipCount, linear)
            : new Texture(name, width, height, format, mipCount, linear);
        texture.WrapU = (TextureWrap)reader.ReadByte();
        texture.WrapV = (TextureWrap)reader.ReadByte();
        texture.Filter = (TextureFilter)reader.ReadByte();
        texture.Anisotropy = reader.ReadByte();
        texture.MipBias = reader.ReadSingle();
        texture.IgnoresMipLimit = reader.ReadBoolean();
        return texture;
    }
}
