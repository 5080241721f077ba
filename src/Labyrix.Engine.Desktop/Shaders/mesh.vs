#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// xy: texture scale, zw: texture offset
uniform vec4 u_uvTransform;
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec2 fragRawTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
// distance along the view direction: linear in the position, so exact when interpolated
out float fragFogDepth;

#ifdef SHADOW_TAPS
uniform mat4 u_lightVP;
// the vertex in the shadow map's [0, 1] space, and how far one world unit along the normal moves it there
out vec3 fragShadowPos;
out vec3 fragShadowNormal;
#endif

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragRawTexCoord = vertexTexCoord;
    fragTexCoord = vertexTexCoord * u_uvTransform.xy + u_uvTransform.zw;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragColor = vertexColor;
    fragFogDepth = dot(world.xyz - u_viewPos, u_viewForward);
#ifdef SHADOW_TAPS
    // the light's projection is orthographic: these stay exact under interpolation
    fragShadowPos = (u_lightVP * world).xyz * 0.5 + 0.5;
    fragShadowNormal = (u_lightVP * vec4(fragNormal, 0.0)).xyz * 0.5;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
