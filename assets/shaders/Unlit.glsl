#version 330
// Flat colour: _Color × _MainTex × vertex colour, no light, but fog.

#ifdef VERTEX
#include "mesh_vertex.glsl"
#endif

#ifdef FRAGMENT
#include "lighting.glsl"
#include "mesh_fragment.glsl"

uniform vec4 _Color;
uniform sampler2D _MainTex;

out vec4 finalColor;

void main()
{
#ifdef MAIN_TEXTURE
    vec4 c = _Color * texture(_MainTex, fragTexCoord) * fragColor;
#else
    vec4 c = _Color * fragColor;
#endif
    finalColor = vec4(applyFog(c.rgb, fragPosition), c.a);
}
#endif
