// The vertex stage every lit mesh shader shares: places the vertex in the world (from its own
// matrix, its instance's matrix, or two blended bone matrices) and hands the world position and
// normal on. All lighting happens in world space, so only u_ViewProjection knows about GL's axes.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in float vertexBoneWeight;
#ifdef INSTANCED
layout(location = 8) in mat4 instanceTransform;
#endif

uniform mat4 u_ViewProjection;
uniform mat4 u_Model;
uniform mat4 u_NormalMatrix;
uniform mat4 u_BoneStart;
uniform mat4 u_BoneEnd;

out vec3 fragPosition;
out vec3 fragNormal;
out vec3 fragLocal;
out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
#if defined(INSTANCED)
    mat4 model = instanceTransform;
    mat3 normalMatrix = transpose(inverse(mat3(model)));
#elif defined(SKINNED)
    mat4 model = u_BoneStart * (1.0 - vertexBoneWeight) + u_BoneEnd * vertexBoneWeight;
    mat3 normalMatrix = transpose(inverse(mat3(model)));
#else
    mat4 model = u_Model;
    mat3 normalMatrix = mat3(u_NormalMatrix);
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragNormal = normalize(normalMatrix * vertexNormal);
    fragLocal = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = u_ViewProjection * world;
}
