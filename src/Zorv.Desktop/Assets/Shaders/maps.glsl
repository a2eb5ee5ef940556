// Where each of a model material's maps is read: its own scale, offset, rotation (KHR_texture_transform) and UV set.
const int BaseColorMap = 0;
const int NormalMap = 1;
const int OcclusionMap = 2;
const int EmissionMap = 3;
const int MetallicRoughnessMap = 4;
const int ClearcoatMap = 5;
const int ClearcoatRoughnessMap = 6;
const int ClearcoatNormalMap = 7;
const int SheenColorMap = 8;
const int SheenRoughnessMap = 9;

uniform vec4 texST[10];       // per map: scale xy, offset zw
uniform float texRotation[10];
uniform int texUv[10];

vec2 uvSetOf(int i)
{
    return texUv[i] == 1 ? fragTexCoord2 : fragTexCoord;
}

vec2 uvOf(int i)
{
    vec2 uv = uvSetOf(i) * texST[i].xy;
    float c = cos(texRotation[i]);
    float s = sin(texRotation[i]);
    return vec2(c * uv.x + s * uv.y, -s * uv.x + c * uv.y) + texST[i].zw;
}
