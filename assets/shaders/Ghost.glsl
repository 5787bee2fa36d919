#version 330
// A ghost: _Color, lit, and see-through in the middle of each surface but firmer toward its outline
// (_Color.a face on, up to _RimAlpha edge on), with a pale glow of _RimColor there, so the run it
// shows reads as a shape over the ground without hiding what lies under it.

#ifdef VERTEX
#include "mesh_vertex.glsl"
#endif

#ifdef FRAGMENT
#include "lighting.glsl"
#include "mesh_fragment.glsl"

uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _RimAlpha;
uniform float _Glossiness;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(u_CameraPosition - fragPosition);
    float edge = 1.0 - abs(dot(n, toEye));
    float rim = edge * edge;
    vec3 lit = shade(_Color.rgb * fragColor.rgb, n, fragPosition, fragShadowCoord, _Glossiness) + _RimColor.rgb * rim;
    float alpha = mix(_Color.a, max(_RimAlpha, _Color.a), rim);
    finalColor = vec4(applyFog(lit, fragPosition), alpha);
}
#endif
