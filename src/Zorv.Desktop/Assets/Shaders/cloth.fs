#version 330
// "ClothShader": the textile image x main colour (tiled by the main texture scale), its normal map "_NormTex"
// (own tiling) and the model's detail normal map "_DetailNormal" weighted by "_DetailIntensity".
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // _MainTex
uniform sampler2D texture1;   // _NormTex
uniform sampler2D texture2;   // _DetailNormal
uniform vec4 colDiffuse;      // _Color
uniform vec4 mainTexST;       // scale xy, offset zw
uniform vec4 normTexST;
uniform vec4 detailST;
uniform float detailIntensity;

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord * mainTexST.xy + mainTexST.zw) * colDiffuse;
    vec3 n = facingNormal(fragNormal);
    mat3 tbn = cotangentFrame(n, fragPosition, fragTexCoord);
    vec3 base = texture(texture1, fragTexCoord * normTexST.xy + normTexST.zw).xyz * 2.0 - 1.0;
    vec3 detail = texture(texture2, fragTexCoord * detailST.xy + detailST.zw).xyz * 2.0 - 1.0;
    vec3 tangentNormal = normalize(vec3(base.xy + detail.xy * detailIntensity, max(base.z, 0.05)));
    vec3 shaded = shade(albedo.rgb, normalize(tbn * tangentNormal), fragPosition, 24.0, 0.08);
    finalColor = vec4(shaded, 1.0);
}
