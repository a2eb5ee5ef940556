#version 330
// "pngshader" and the standard lit program: texture x colour, lit, with the model's own maps when it has them:
// "_BumpMap" (tangent-space normals, tiled like the main texture, "_BumpScale"), "_OcclusionMap" ("_OcclusionStrength",
// UV set "_OcclusionMapUV"), "_EmissionMap" x "_EmissionColor", and "_Cutoff" (alpha mask). Without a cutoff alpha is kept
// (blended when the program is drawn in the transparent queue); fully transparent texels are dropped either way.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;   // _MainTex
uniform sampler2D texture1;   // _BumpMap (flat when absent)
uniform sampler2D texture2;   // _OcclusionMap (white when absent)
uniform sampler2D texture3;   // _EmissionMap (white when absent)
uniform vec4 colDiffuse;      // _Color
uniform vec4 mainTexST;
uniform float bumpScale;
uniform float occlusionStrength;
uniform int occlusionUv;
uniform vec3 emissionColor;
uniform float alphaCutoff;    // below 0: no alpha mask

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    vec2 uv = fragTexCoord * mainTexST.xy + mainTexST.zw;
    vec4 albedo = texture(texture0, uv) * colDiffuse;
    if (alphaCutoff >= 0.0) {
        if (albedo.a < alphaCutoff) {
            discard;
        }
        albedo.a = 1.0;
    } else if (albedo.a < 0.02) {
        discard;
    }

    vec3 n = facingNormal(fragNormal);
    vec3 bump = texture(texture1, uv).xyz * 2.0 - 1.0;
    if (bumpScale != 0.0 && abs(bump.x) + abs(bump.y) > 0.004) {
        mat3 tbn = cotangentFrame(n, fragPosition, fragTexCoord);
        n = normalize(tbn * normalize(vec3(bump.xy * bumpScale, max(bump.z, 0.05))));
    }

    float ao = texture(texture2, occlusionUv == 1 ? fragTexCoord2 : fragTexCoord).r;
    vec3 shaded = shade(albedo.rgb * mix(1.0, ao, occlusionStrength), n, fragPosition, 32.0, 0.15);
    shaded += texture(texture3, uv).rgb * emissionColor;
    finalColor = vec4(shaded, albedo.a);
}
