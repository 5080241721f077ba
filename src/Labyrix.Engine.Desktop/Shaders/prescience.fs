#version 330

in vec2 fragRawTexCoord;
in vec4 fragColor;

uniform vec4 u_color;
uniform float u_fade;

out vec4 finalColor;

void main()
{
    // uv (0, 0) marks cells without a value
    if (fragRawTexCoord.x <= 0.0001 && fragRawTexCoord.y <= 0.0001)
        discard;
    float t = clamp(fragRawTexCoord.x, 0.0, 1.0);
    vec3 far = vec3(0.95, 0.2, 0.15);
    vec3 mid = vec3(1.0, 0.85, 0.2);
    vec3 near = vec3(0.2, 0.9, 0.3);
    vec3 ramp = t < 0.5 ? mix(far, mid, t * 2.0) : mix(mid, near, t * 2.0 - 1.0);
    finalColor = vec4(ramp * u_color.rgb * fragColor.rgb, u_color.a * fragColor.a * u_fade);
}
