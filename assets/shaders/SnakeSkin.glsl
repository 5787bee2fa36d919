#version 330
// A snake's skin: _BgColor with round _FgColor spots, lit and fogged. The spots repeat every
// _SpotScale.x cells round the body and every _SpotScale.y cells along v = 1, so segments built on
// the same length continue each other's pattern across their joins and round the seam. The belly
// (the mesh's own -y side) is lighter, and a head's snout may keep clear of spots.

#ifdef VERTEX
#include "mesh_vertex.glsl"
#endif

#ifdef FRAGMENT
#include "lighting.glsl"
#include "mesh_fragment.glsl"

uniform vec4 _BgColor;
uniform vec4 _FgColor;
uniform vec4 _SpotScale;     // whole cells round the body (x) and per unit of v (y)
uniform float _SpotSize;
uniform float _Belly;        // how much lighter the underside is, 0 to 1
uniform float _SpotFade;     // above 0: spots fade out from this v to 0.25 beyond it (a head's snout)
uniform float _Glossiness;

out vec4 finalColor;

vec2 hash2(vec2 p)
{
    p = vec2(dot(p, vec2(127.1, 311.7)), dot(p, vec2(269.5, 183.3)));
    return fract(sin(p) * 43758.5453);
}

float spots(vec2 p, vec2 period)
{
    vec2 cell = floor(p);
    vec2 f = fract(p);
    float nearest = 8.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec2 o = vec2(x, y);
            vec2 id = mod(cell + o, period);
            vec2 centre = o + 0.25 + 0.5 * hash2(id);
            nearest = min(nearest, length(centre - f));
        }
    float size = _SpotSize <= 0.0 ? 0.3 : _SpotSize;
    float edge = fwidth(nearest) * 1.5;
    return 1.0 - smoothstep(size - edge, size + edge, nearest);
}

void main()
{
    vec2 period = max(floor(_SpotScale.xy + 0.5), vec2(1.0));
    if (_SpotScale.xy == vec2(0.0)) period = vec2(8.0, 2.0);
    float s = spots(fragTexCoord * period, period);
    if (_SpotFade > 0.0) s *= 1.0 - smoothstep(_SpotFade, _SpotFade + 0.25, fragTexCoord.y);
    vec3 base = mix(_BgColor.rgb, vec3(1.0, 0.97, 0.85), _Belly * smoothstep(0.0, -0.35, fragLocal.y));
    vec3 albedo = mix(base, _FgColor.rgb, s * _FgColor.a) * fragColor.rgb;
    vec3 lit = shade(albedo, fragNormal, fragPosition, fragShadowCoord, _Glossiness);
    finalColor = vec4(applyFog(lit, fragPosition), 1.0);
}
#endif
