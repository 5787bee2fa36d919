#version 330
// Skin with spots: _BgColor with round _FgColor spots scattered over the texture coordinates
// (_SpotScale cells across u and v, spots of radius _SpotSize in a cell), lit and fogged.

#ifdef VERTEX
#include "mesh_vertex.glsl"
#endif

#ifdef FRAGMENT
#include "lighting.glsl"
#include "mesh_fragment.glsl"

uniform vec4 _BgColor;
uniform vec4 _FgColor;
uniform vec4 _SpotScale;     // cells along u (x) and v (y)
uniform float _SpotSize;
uniform float _Glossiness;

out vec4 finalColor;

vec2 hash2(vec2 p)
{
    p = vec2(dot(p, vec2(127.1, 311.7)), dot(p, vec2(269.5, 183.3)));
    return fract(sin(p) * 43758.5453);
}

float spots(vec2 p)
{
    vec2 cell = floor(p);
    vec2 f = fract(p);
    float nearest = 8.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec2 o = vec2(x, y);
            vec2 centre = o + 0.2 + 0.6 * hash2(cell + o);
            nearest = min(nearest, length(centre - f));
        }
    float size = _SpotSize <= 0.0 ? 0.3 : _SpotSize;
    float edge = fwidth(nearest) * 1.5;
    return 1.0 - smoothstep(size - edge, size + edge, nearest);
}

void main()
{
    vec2 scale = _SpotScale.xy == vec2(0.0) ? vec2(6.0, 3.0) : _SpotScale.xy;
    float s = spots(fragTexCoord * scale);
    vec4 albedo = mix(_BgColor, _FgColor, s * _FgColor.a) * fragColor;
    vec3 lit = shade(albedo.rgb, fragNormal, fragPosition, fragShadowCoord, _Glossiness);
    finalColor = vec4(applyFog(lit, fragPosition), 1.0);
}
#endif
