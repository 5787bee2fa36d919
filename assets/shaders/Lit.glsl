#version 330
// A lit surface: _Color × _MainTex × vertex colour, with the sun, the sky, a highlight of
// strength _Glossiness, optional glow _Emission, and fog.

#ifdef VERTEX
#include "mesh_vertex.glsl"
#endif

#ifdef FRAGMENT
#include "lighting.glsl"
#include "mesh_fragment.glsl"

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;    // tiling (xy) and offset (zw); zero means none
uniform float _Glossiness;
uniform vec4 _Emission;

out vec4 finalColor;

void main()
{
#ifdef MAIN_TEXTURE
    vec2 uv = _MainTex_ST.xy == vec2(0.0) ? fragTexCoord : fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 albedo = _Color * texture(_MainTex, uv) * fragColor;
#else
    vec4 albedo = _Color * fragColor;
#endif
    vec3 lit = shade(albedo.rgb, fragNormal, fragPosition, fragShadowCoord, _Glossiness) + _Emission.rgb;
    finalColor = vec4(applyFog(lit, fragPosition), albedo.a);
}
#endif
