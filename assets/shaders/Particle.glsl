#version 330
// Particles: camera-facing quads in world space, each a soft round dot of its own colour
// (× _Color × _MainTex), fading into the fog. Drawn through raylib's batch, whose attribute
// locations and mvp uniform this follows.

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;

uniform mat4 mvp;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    fragPosition = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
#include "lighting.glsl"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Softness;

out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    float soft = _Softness <= 0.0 ? 0.6 : _Softness;
    float disc = 1.0 - smoothstep(1.0 - soft, 1.0, length(p));
    vec4 tint = _Color == vec4(0.0) ? vec4(1.0) : _Color;
    vec4 c = fragColor * tint * texture(texture0, fragTexCoord);
    float visible = fogVisibility(fragPosition);
    finalColor = vec4(mix(u_FogColor.rgb, c.rgb, visible), c.a * disc * mix(0.25, 1.0, visible));
}
#endif
