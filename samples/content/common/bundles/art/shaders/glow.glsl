#version 330
// Sprites that pulse brighter with "_Pulse" (0 to 1); "_BeAttack" 1 flashes them white.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Pulse;
uniform int _BeAttack;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    c.rgb *= 1.0 + 0.7 * _Pulse;
    if (_BeAttack == 1) c.rgb = vec3(1.0);
    finalColor = c;
}
