using System.Buffers.Binary;
using System.Text;
using Zorv.Engine.Imaging;

namespace Zorv.Engine.Assets;

/// <summary>
/// Runs the model loader's code once on a tiny model made in memory (a textured triangle with a PNG and a JPEG
/// picture, a second UV set, occlusion and metal-roughness maps, and the extensions model files commonly carry: texture
/// transforms, sheen, material variants; a node tree with translations, rotations, scales and a matrix, the extras'
/// layer names and switches, a second mesh with a plain material of factors only), so that the runtime has compiled the parse, the picture decoders and the
/// mipmap builder before the user's first model arrives: that first load otherwise pays the compilation on its way to
/// the screen. The address hash of the bundle cache runs once too: its first use loads the system's crypto library.
/// </summary>
/// <remarks>Pure and thread-safe; meant for a background thread at start-up.</remarks>
public static class LoaderWarmUp
{
    /// <summary>Parses the tiny model; true when the loader read it (a false here only means no warm-up).</summary>
    /// <param name="screenAssemblies">The assemblies of the screen's components, whose fields the asset unload of a model switch reads: their readers are made on another pool thread.</param>
    public static bool Run(IEnumerable<System.Reflection.Assembly>? screenAssemblies = null)
    {
        // The asset walk's readers are some hundred small compilations: on a core of their own, beside the loader's.
        _ = Task.Run(() => Rendering.AssetTracker.PrepareTypes(screenAssemblies ?? [typeof(LoaderWarmUp).Assembly]));
        _ = System.Security.Cryptography.SHA256.HashData("warm-up"u8);
        try
        {
            var model = GltfModel.Parse(TinyModel());
            var parsed = model.Meshes.Count == 2 && model.Textures.Count == 2;

            // A scene of this thread's own: placing the model and the asset unload of a switch run once as well.
            var scene = new Core.Scene();
            var placed = model.Instantiate(scene, "WarmUp");
            scene.Step(0);
            scene.Destroy(placed);
            scene.Step(0);
            scene.UnloadUnusedAssets();
            return parsed;
        }
        catch (BundleFormatException)
        {
            return false;
        }
    }

    /// <summary>A GLB with one triangle (positions, normals, UVs, indices) whose material has a PNG and a JPEG picture.</summary>
    public static byte[] TinyModel()
    {
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 7);
        }

        var png = PngEncoder.Encode(pixels, 8, 8);
        var jpeg = JpegEncoder.Encode(pixels, 8, 8);
        var bin = new MemoryStream();
        var word = new byte[4];
        void Floats(params float[] values)
        {
            foreach (var v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(word, v);
                bin.Write(word);
            }
        }

        Floats(0, 0, 0, 1, 0, 0, 0, 1, 0); // positions, 36 bytes
        Floats(0, 0, 1, 0, 0, 1, 0, 0, 1); // normals, 36 bytes
        Floats(0, 0, 1, 0, 0, 1); // UVs, 24 bytes
        bin.Write([0, 0, 1, 0, 2, 0, 0, 0]); // three 16-bit indices and padding, 8 bytes
        var pngOffset = (int)bin.Length;
        bin.Write(png);
        while (bin.Length % 4 != 0)
        {
            bin.WriteByte(0);
        }

        var jpegOffset = (int)bin.Length;
        bin.Write(jpeg);
        while (bin.Length % 4 != 0)
        {
            bin.WriteByte(0);
        }

        var json = $$$"""
            {"asset":{"version":"2.0","generator":"Zorv warm-up"},"scene":0,"scenes":[{"nodes":[0]}],
             "extensionsUsed":["KHR_texture_transform","KHR_materials_sheen","KHR_materials_variants"],
             "extensions":{"KHR_materials_variants":{"variants":[{"name":"Plain"}]} },
             "nodes":[{"name":"WarmUp","mesh":0,"extras":{"layer":8},"children":[1,2]},
              {"name":"Moved","mesh":1,"translation":[0.5,0.25,0],"rotation":[0,0.7071068,0,0.7071068],"scale":[1,2,1],"extras":{"layer":"Cloth","collider":false}},
              {"name":"Matrix","mesh":0,"matrix":[1,0,0,0,0,1,0,0,0,0,1,0,0,1,0,1],"extras":{"layer":0,"renderer":false}}],
             "meshes":[{"name":"WarmUp","primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2,"TEXCOORD_1":2},"indices":3,"material":0,
               "extensions":{"KHR_materials_variants":{"mappings":[{"material":0,"variants":[0]}]} } }]},
              {"name":"Plain","primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3,"material":1}]}],
             "materials":[{"name":"WarmUp",
               "pbrMetallicRoughness":{"baseColorTexture":{"index":0,"extensions":{"KHR_texture_transform":{"offset":[0,0],"scale":[2,2]} } },
                 "metallicRoughnessTexture":{"index":1,"texCoord":1} },
               "normalTexture":{"index":1},"occlusionTexture":{"index":0,"texCoord":1},
               "extensions":{"KHR_materials_sheen":{"sheenColorFactor":[1,1,1],"sheenRoughnessFactor":0.5,"sheenColorTexture":{"index":0} } } },
              {"name":"Plain","pbrMetallicRoughness":{"baseColorFactor":[0.9,0.9,0.86,1],"metallicFactor":0,"roughnessFactor":0.9},"doubleSided":true}],
             "textures":[{"source":0,"sampler":0},{"source":1,"sampler":0}],
             "samplers":[{"magFilter":9729,"minFilter":9987}],
             "images":[{"bufferView":4,"mimeType":"image/png"},{"bufferView":5,"mimeType":"image/jpeg"}],
             "accessors":[
              {"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
              {"bufferView":1,"componentType":5126,"count":3,"type":"VEC3"},
              {"bufferView":2,"componentType":5126,"count":3,"type":"VEC2"},
              {"bufferView":3,"componentType":5123,"count":3,"type":"SCALAR"}],
             "bufferViews":[
              {"buffer":0,"byteOffset":0,"byteLength":36,"target":34962},{"buffer":0,"byteOffset":36,"byteLength":36,"target":34962},
              {"buffer":0,"byteOffset":72,"byteLength":24,"target":34962},{"buffer":0,"byteOffset":96,"byteLength":6,"target":34963},
              {"buffer":0,"byteOffset":{{{pngOffset}}},"byteLength":{{{png.Length}}}},
              {"buffer":0,"byteOffset":{{{jpegOffset}}},"byteLength":{{{jpeg.Length}}}}],
             "buffers":[{"byteLength":{{{bin.Length}}}}]}
            """;
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        var jsonPadded = (jsonBytes.Length + 3) / 4 * 4;
        var binBytes = bin.ToArray();
        var glb = new byte[12 + 8 + jsonPadded + 8 + binBytes.Length];
        var span = glb.AsSpan();
        "glTF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        span.Slice(20, jsonPadded).Fill((byte)' ');
        jsonBytes.CopyTo(span[20..]);
        var binStart = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(span[binStart..], (uint)binBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(binStart + 4)..], 0x004E4942);
        binBytes.CopyTo(span[(binStart + 8)..]);
        return glb;
    }
}
