#version 330
// The outline's shell: the surface pushed out along its normals by outlineWidth world units.
in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float outlineWidth;

void main()
{
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    world.xyz += n * outlineWidth;
    gl_Position = matProjection * matView * world;
}
