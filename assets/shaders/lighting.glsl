// Sun, sky and fog, in world space. The sun's direction is the way its light travels.
uniform vec3 u_CameraPosition;
uniform vec3 u_LightDirection;
uniform vec3 u_LightColor;
uniform vec3 u_AmbientColor;
uniform vec4 u_FogColor;
uniform vec4 u_FogParams;   // mode (0 off, 1 linear, 2 exp, 3 exp²), density, start, end
uniform sampler2DShadow u_ShadowMap;
uniform mat4 u_LightViewProjection;
uniform vec4 u_ShadowParams; // strength (0: no shadows), texel in uv, texel in world units, radius
uniform vec3 u_ShadowCentre;

// How much sunlight reaches a point, from its place p in the sun's depth map: two look-ups a
// little under a map pixel to either side along a diagonal, fading out toward the edge of the
// shadowed area. Each look-up compares depths in the texture unit and blends the four map pixels
// around it by where it falls between them, so edges come out smooth, not in steps. The pair softens
// edges that cross its diagonal as much as a square of four look-ups did, and the others a little
// less, for half the reads: a software rasterizer pays for every read of every lit pixel. Without
// SHADOWS (no depth map this frame) everything is in the sun.
float sunlight(vec3 position, vec3 p)
{
#ifdef SHADOWS
    float edge = smoothstep(0.75, 1.0, distance(position.xz, u_ShadowCentre.xz) / u_ShadowParams.w);
    if (edge >= 1.0) return 1.0;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float spread = u_ShadowParams.y * 0.9;
    float depth = p.z - 0.0008;
    float lit = 0.5 * (textureLod(u_ShadowMap, vec3(p.xy - vec2(spread), depth), 0.0)
                     + textureLod(u_ShadowMap, vec3(p.xy + vec2(spread), depth), 0.0));
    return mix(mix(1.0 - u_ShadowParams.x, 1.0, lit), 1.0, edge);
#else
    return 1.0;
#endif
}

vec3 shade(vec3 albedo, vec3 normal, vec3 position, vec3 shadowCoord, float gloss)
{
    vec3 n = normalize(normal);
    vec3 toLight = -normalize(u_LightDirection);
    float diffuse = max(dot(n, toLight), 0.0);
    if (diffuse > 0.0) diffuse *= sunlight(position, shadowCoord);
    // Light from the sky above, a little less bounced up from the ground.
    vec3 ambient = u_AmbientColor * mix(0.55, 1.15, n.y * 0.5 + 0.5);
    vec3 toEye = normalize(u_CameraPosition - position);
    vec3 halfway = normalize(toLight + toEye);
    float shininess = mix(6.0, 80.0, clamp(gloss, 0.0, 1.0));
    float specular = pow(max(dot(n, halfway), 0.0), shininess) * gloss * step(0.0, diffuse) * diffuse;
    // A soft rim keeps silhouettes readable against the fog.
    float facing = 1.0 - max(dot(n, toEye), 0.0);
    float rim = facing * facing * facing * 0.18;
    return albedo * (ambient + u_LightColor * diffuse) + u_LightColor * specular * 0.6 + ambient * rim;
}

// How much of a point's own colour survives the fog; all of it without FOG (the scene has none).
float fogVisibility(vec3 position)
{
#ifdef FOG
    int mode = int(u_FogParams.x + 0.5);
    float d = distance(position, u_CameraPosition);
    if (mode == 1)
    {
        float span = u_FogParams.w - u_FogParams.z;
        return span <= 0.0 ? step(d, u_FogParams.z) : clamp((u_FogParams.w - d) / span, 0.0, 1.0);
    }
    float x = u_FogParams.y * d;
    return mode == 2 ? exp(-x) : exp(-x * x);
#else
    return 1.0;
#endif
}

vec3 applyFog(vec3 color, vec3 position)
{
#ifdef FOG
    return mix(u_FogColor.rgb, color, fogVisibility(position));
#else
    return color;
#endif
}
