// What mesh_vertex.glsl hands each fragment, shared by the surface shaders.
in vec3 fragPosition;
in vec3 fragNormal;
in vec3 fragLocal;
in vec2 fragTexCoord;
#ifdef VERTEX_COLOR
in vec4 fragColor;
#else
// A mesh without colours of its own is white: nothing to hand down and blend across each triangle.
const vec4 fragColor = vec4(1.0);
#endif
in vec3 fragShadowCoord;
