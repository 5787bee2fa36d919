#version 330
// Flat colour: _Color × _MainTex × vertex colour, no light, but fog.

#ifdef VERTEX
#include "mesh_vertex.glsl"
#endif

#ifdef FRAGMENT
#include "lighting.glsl"
in vec3 fragPosition;
in vec3 fragNormal;
in vec3 fragLocal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;

out vec4 finalColor;

void main()
{
    vec4 c = _Color * texture(_MainTex, fragTexCoord) * fragColor;
    finalColor = vec4(applyFog(c.rgb, fragPosition), c.a);
}
#endif
