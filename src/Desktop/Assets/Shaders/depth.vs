#version 330
// Depth only, from the sun: fills the shadow map. INSTANCED as in lit.vs.

in vec3 vertexPosition;

#ifdef INSTANCED
layout(location = 8) in mat4 instanceModel;
#else
uniform mat4 matModel;
#endif

uniform mat4 matViewProj;

void main()
{
#ifdef INSTANCED
    gl_Position = matViewProj * (instanceModel * vec4(vertexPosition, 1.0));
#else
    gl_Position = matViewProj * (matModel * vec4(vertexPosition, 1.0));
#endif
}
